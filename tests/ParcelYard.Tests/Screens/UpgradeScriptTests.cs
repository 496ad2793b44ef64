using System.Globalization;
using System.Numerics;
using System.Text;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Progression;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.Tests.Framework;
using ParcelYard.UI;

namespace ParcelYard.Tests.Screens;

/// <summary>
/// Records a headless walk onto the workshop's pad and two taps (its raised button, then Upgrade with too little
/// money) as the desktop's joystick script with a taps line, so the window tests can replay it and look at the
/// upgrade popup and the warning. The committed script must be what this drive records today; to write it afresh run
/// <c>PARCELYARD_WRITE_SCRIPTS=1 dotnet test tests/ParcelYard.Tests -c Release --filter UpgradeScriptTests</c>.
/// </summary>
public sealed class UpgradeScriptTests
{
    public const string ScriptFile = "tests/ParcelYard.Desktop.Tests/Scripts/upgrade.joystick";

    [Fact]
    public void The_committed_upgrade_script_is_what_the_walk_and_taps_record_and_they_open_the_popup_then_the_warning()
    {
        using var game = new GameBoot(tutorialFinished: true);
        game.Engine.ScreenWidth = 1280;
        game.Engine.ScreenHeight = 720;
        var recorder = new AxesRecorder(game.Engine);
        game.Engine.AddHook(FramePhase.Input, recorder);
        game.RunToGameLoop();
        var host = game.Host;
        host.StepSeconds(2f);
        var drive = new YardDriver(host);
        var group = game.Find<GameCanvas>().popupView!;
        var workshop = game.Find<WorldUpgradeablesProvider>().upgradeableObjects.Single(b => b.UpgradableObjectName == YardUpgrades.WorkshopName);
        var raised = workshop.upgradeCanvas!;

        drive.WalkTo(YardUpgrades.Workshop.PadPosition, reach: 0.3f);
        host.StepUntil(() => raised.ButtonAlpha >= 0.99f, 60 * 3);
        host.Step(10);
        var openAt = recorder.Frame + 1;
        // The button sits at the top edge of the screen seen from the pad: tap the part of it that shows.
        var openPixel = ScreenTaps.VisiblePixel(host, raised.upgradeButtonClick!);
        host.Tap(openPixel);
        host.StepSeconds(1.5f);
        Assert.True(host.Run(() => group.upgradePopupView!.GameObject.ActiveInHierarchy));
        Assert.True(game.Money < YardUpgrades.WorkshopPrice);

        var upgradeAt = recorder.Frame + 1;
        var upgradePixel = ScreenTaps.VisiblePixel(host, group.upgradePopupView!.upgradeButton!);
        host.Tap(upgradePixel);
        host.StepSeconds(1f);
        Assert.True(host.Run(() => group.outOfResourcePopupView!.GameObject.ActiveInHierarchy));

        var taps = string.Create(CultureInfo.InvariantCulture, $"{openPixel.X},{openPixel.Y}@{openAt} {upgradePixel.X},{upgradePixel.Y}@{upgradeAt}");
        var text = recorder.Script(taps);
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

    /// <summary>The stick held on every frame (counted from 1, as the desktop counts them) as runs of equal axes.</summary>
    private sealed class AxesRecorder : IFrameHook
    {
        private readonly GameEngine engine;
        private readonly List<(int Frame, Vector2 Axes)> segments = new();

        public AxesRecorder(GameEngine engine)
        {
            this.engine = engine;
        }

        public int Frame { get; private set; }

        public void Run(FramePhase phase)
        {
            Frame++;
            var axes = engine.Input.ScriptedAxes ?? Vector2.Zero;
            if (segments.Count == 0 || segments[^1].Axes != axes)
            {
                segments.Add((Frame, axes));
            }
        }

        public string Script(string taps)
        {
            var text = new StringBuilder();
            text.Append("# Joystick for ParcelYard.Desktop --joystick-script: from FRAME on, hold X Y (0 0 is released).\n");
            text.Append("# Recorded by UpgradeScriptTests from a headless walk onto the workshop's pad; do not edit by hand.\n");
            text.Append("# taps: ").Append(taps).Append('\n');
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
