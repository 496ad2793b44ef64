using System.Globalization;
using System.Numerics;
using System.Text;
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Tests.Framework;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// Records the stick and the taps of two minutes of the bot's play (rounds of the road and what the balances buy) as
/// the desktop's joystick script and tap list, so the window tests replay the same bot in the real program with fixed
/// frames. The committed files must be what the bot records today; to write them afresh run
/// <c>PARCELYARD_WRITE_SCRIPTS=1 dotnet test tests/ParcelYard.Tests -c Release --filter BotScriptTests</c>.
/// </summary>
public sealed class BotScriptTests
{
    public const string ScriptFile = "tests/ParcelYard.Desktop.Tests/Scripts/bot.joystick";
    public const string TapsFile = "tests/ParcelYard.Desktop.Tests/Scripts/bot.taps";
    private const int TwoMinutes = 60 * 120;

    [Fact]
    public void The_committed_bot_script_and_taps_are_what_two_minutes_of_the_bot_record()
    {
        // The window's size, so that every tap lands where the replay's would.
        using var game = new GameBoot(tutorialFinished: true);
        game.Engine.ScreenWidth = 1280;
        game.Engine.ScreenHeight = 720;
        var recorder = new InputRecorder(game.Engine);
        game.Engine.AddHook(FramePhase.Input, recorder);
        game.RunToGameLoop();
        game.Host.StepSeconds(2f);
        var bot = new YardBot(game, new YardDriver(game.Host));
        while (recorder.Frames < TwoMinutes)
        {
            bot.PlayRound();
        }

        Assert.Empty(game.Host.Log.Messages(LogLevel.Error));
        Assert.True(bot.UpgradesBought >= 1, bot.Describe());
        var state = string.Create(CultureInfo.InvariantCulture, $"money {game.Money}, {bot.Describe()}");
        var script = recorder.Script(state);
        var taps = recorder.Taps();

        var root = RepositoryRoot();
        if (Environment.GetEnvironmentVariable("PARCELYARD_WRITE_SCRIPTS") == "1")
        {
            File.WriteAllText(Path.Combine(root, ScriptFile), script);
            File.WriteAllText(Path.Combine(root, TapsFile), taps);
        }

        Assert.True(File.Exists(Path.Combine(root, ScriptFile)), "no " + ScriptFile + "; write it with PARCELYARD_WRITE_SCRIPTS=1");
        Assert.True(
            File.ReadAllText(Path.Combine(root, ScriptFile)) == script && File.ReadAllText(Path.Combine(root, TapsFile)) == taps,
            ScriptFile + " or " + TapsFile + " no longer matches the bot (the yard plays differently now); write them afresh with PARCELYARD_WRITE_SCRIPTS=1");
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

    /// <summary>Notes the stick held and the pointer pressed on every frame (counted from 1, as the desktop counts them).</summary>
    private sealed class InputRecorder : IFrameHook
    {
        private readonly GameEngine engine;
        private readonly List<(int Frame, Vector2 Axes)> segments = new();
        private readonly List<(int Frame, Vector2 At)> taps = new();

        public InputRecorder(GameEngine engine)
        {
            this.engine = engine;
        }

        public int Frames { get; private set; }

        public void Run(FramePhase phase)
        {
            Frames++;
            var axes = engine.Input.ScriptedAxes ?? Vector2.Zero;
            if (segments.Count == 0 || segments[^1].Axes != axes)
            {
                segments.Add((Frames, axes));
            }

            if (engine.Input.PointerPressedThisFrame)
            {
                taps.Add((Frames, engine.Input.PointerPosition));
            }
        }

        public string Script(string state)
        {
            var text = new StringBuilder();
            text.Append("# Joystick for ParcelYard.Desktop --joystick-script, with the taps of bot.taps: from FRAME on, hold X Y (0 0 is released).\n");
            text.Append("# Recorded by BotScriptTests from a headless bot of ").Append(Frames.ToString(CultureInfo.InvariantCulture))
                .Append(" fixed frames; do not edit by hand.\n");
            text.Append("# At the end: ").Append(state.Replace('\n', ' ')).Append('\n');
            foreach (var (at, axes) in segments)
            {
                text.Append(CultureInfo.InvariantCulture, $"{at} {axes.X} {axes.Y}\n");
            }

            return text.ToString();
        }

        /// <summary>One desktop --tap value a line: X,Y@FRAME.</summary>
        public string Taps()
        {
            var text = new StringBuilder();
            foreach (var (frame, at) in taps)
            {
                text.Append(CultureInfo.InvariantCulture, $"{at.X},{at.Y}@{frame}\n");
            }

            return text.ToString();
        }
    }
}
