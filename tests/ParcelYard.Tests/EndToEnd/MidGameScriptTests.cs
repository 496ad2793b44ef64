using System.Globalization;
using System.Numerics;
using System.Text;
using ParcelYard.Engine;
using ParcelYard.Tests.Framework;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// Records the joystick of a headless drive into a busy yard as the desktop's joystick script, so the window tests
/// can replay it with fixed frames and look at the yard mid-game. The committed script must be what this drive
/// records today; to write it afresh run
/// <c>PARCELYARD_WRITE_SCRIPTS=1 dotnet test tests/ParcelYard.Tests -c Release --filter MidGameScriptTests</c>.
/// </summary>
public sealed class MidGameScriptTests
{
    public const string ScriptFile = "tests/ParcelYard.Desktop.Tests/Scripts/midgame.joystick";

    [Fact]
    public void The_committed_mid_game_script_is_what_the_drive_into_a_busy_yard_records()
    {
        // The window's size, so anything laid out on the screen matches the replay.
        using var game = new GameBoot(tutorialFinished: true);
        game.Engine.ScreenWidth = 1280;
        game.Engine.ScreenHeight = 720;
        var recorder = new AxesRecorder(game.Engine);
        game.Engine.AddHook(FramePhase.Input, recorder);
        game.RunToGameLoop();
        var drive = new YardDriver(game.Host);

        DriveToMidGame(drive);
        // The state note goes in the file, so it is written the same in every culture.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var state = drive.Describe();
        CultureInfo.CurrentCulture = culture;
        var text = recorder.Script(state);

        var path = Path.Combine(RepositoryRoot(), ScriptFile);
        if (Environment.GetEnvironmentVariable("PARCELYARD_WRITE_SCRIPTS") == "1")
        {
            File.WriteAllText(path, text);
        }

        Assert.True(File.Exists(path), "no " + ScriptFile + "; write it with PARCELYARD_WRITE_SCRIPTS=1");
        Assert.True(
            File.ReadAllText(path) == text,
            ScriptFile + " no longer matches the drive (the yard plays differently now); write it afresh with PARCELYARD_WRITE_SCRIPTS=1");
    }

    /// <summary>
    /// One box delivered and its bill left on the pile, the next one on the truck, the last two of the four packed on
    /// the giver table and in the press, and the creation table full again.
    /// </summary>
    private static void DriveToMidGame(YardDriver drive)
    {
        drive.FillUpAtCreation();
        drive.DropAtPacking();
        drive.PickUpPacked(1);
        drive.DropAtDelivering();
        drive.WaitForTheBill(1);
        drive.PickUpPacked(1);
        drive.DropAtDelivering();
        drive.WaitUntil(
            () => drive.IsPressing() && drive.DeliveringFactory.IsDelivering && drive.PackingFactory.ActiveOrders.Count > 0
                && drive.CreationFactory.ActiveOrders.Count > 0 && drive.Pile.ReadyMoney.Count > 0,
            60 * 30,
            "every stage of the road busy at once");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ParcelYard.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no ParcelYard.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Notes the stick held on every frame (counted from 1, as the desktop counts them) as runs of equal axes.</summary>
    private sealed class AxesRecorder : IFrameHook
    {
        private readonly GameEngine engine;
        private readonly List<(int Frame, Vector2 Axes)> segments = new();
        private int frame;

        public AxesRecorder(GameEngine engine)
        {
            this.engine = engine;
        }

        public void Run(FramePhase phase)
        {
            frame++;
            var axes = engine.Input.ScriptedAxes ?? Vector2.Zero;
            if (segments.Count == 0 || segments[^1].Axes != axes)
            {
                segments.Add((frame, axes));
            }
        }

        public string Script(string state)
        {
            var text = new StringBuilder();
            text.Append("# Joystick for ParcelYard.Desktop --joystick-script: from FRAME on, hold X Y (0 0 is released).\n");
            text.Append("# Recorded by MidGameScriptTests from a headless drive of ").Append(frame.ToString(CultureInfo.InvariantCulture))
                .Append(" fixed frames; do not edit by hand.\n");
            text.Append("# At the end: ").Append(state.Replace('\n', ' ')).Append('\n');
            foreach (var (at, axes) in segments)
            {
                text.Append(at.ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(axes.X.ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(axes.Y.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }

            return text.ToString();
        }
    }
}
