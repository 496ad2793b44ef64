/*
 * Replays recorded joystick scripts against a headless game and checks where the player ends up.
 * The test parses a script into frame-stamped stick positions, hands them to a hook on the input
 * phase and steps the host a fixed number of frames. It then reads the player's position and the
 * workshop button's alpha, which must agree: shown on the pad, hidden in front of it.
 */
using System.Globalization;
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.UI;

namespace ParcelYard.Tests.Progression;

/// <summary>
/// The joystick scripts the buildings' window tests play, replayed headless with the same fixed frames: they must
/// still take the player where the window tests expect it.
/// </summary>
public sealed class BuildingScriptTests
{
    public const string PadScript = "tests/ParcelYard.Desktop.Tests/Scripts/workshop-pad.joystick";
    public const string FrontScript = "tests/ParcelYard.Desktop.Tests/Scripts/workshop-front.joystick";
    public const int Frames = 420;

    [Theory]
    [InlineData(PadScript, true)]
    [InlineData(FrontScript, false)]
    public void The_script_ends_with_the_player_on_the_workshops_pad_or_in_front_of_it(string script, bool onPad)
    {
        using var game = new GameBoot(tutorialFinished: true);
        game.Engine.ScreenWidth = 1280;
        game.Engine.ScreenHeight = 720;
        var segments = Parse(File.ReadAllLines(Path.Combine(JoystickScripts.RepositoryRoot(), script)));
        var frame = 0;
        // Each run of the hook raises the counter before using it, so the first input phase counts
        // as frame 1.
        game.Engine.AddHook(FramePhase.Input, new Replay(game.Engine, segments, () => ++frame));
        game.Host.Step(Frames);

        var player = game.Find<PlayerView>();
        var at = game.Host.Run(() => player.Transform.Position);
        var pad = YardUpgrades.Workshop.PadPosition;
        // Height is left out: this vector's Y holds the difference along world Z, so a negative Y
        // means the player stands on the lower-Z side of the pad.
        var flat = new Vector2(at.X - pad.X, at.Z - pad.Z);
        var workshop = game.Host.Run(() => (UpgradeableObject)game.ResolveInGame<IWorldUpgradeablesProvider>().GetUpgradeable(YardUpgrades.WorkshopName)!);
        var alpha = game.Host.Run(() => workshop.upgradeCanvas!.ButtonAlpha);
        if (onPad)
        {
            Assert.True(flat.Length() < 0.5f, $"the player stands at {at}, not on the pad at {pad}");
            Assert.Equal(1f, alpha, 3);
        }
        else
        {
            Assert.True(MathF.Abs(flat.X) < 0.6f && flat.Y < -1.5f && flat.Y > -3.8f, $"the player stands at {at}, not in front of the pad at {pad}");
            Assert.Equal(0f, alpha, 3);
        }
    }

    private static List<(int Frame, Vector2 Axes)> Parse(string[] lines)
    {
        var segments = new List<(int, Vector2)>();
        foreach (var raw in lines)
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A line such as "30 0 -1" holds the stick at (0, -1) from frame 30 on.
            segments.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture))));
        }

        return segments;
    }

    private sealed class Replay : IFrameHook
    {
        private readonly GameEngine engine;
        private readonly List<(int Frame, Vector2 Axes)> segments;
        private readonly Func<int> next;

        public Replay(GameEngine engine, List<(int Frame, Vector2 Axes)> segments, Func<int> next)
        {
            this.engine = engine;
            this.segments = segments;
            this.next = next;
        }

        public void Run(FramePhase phase)
        {
            var frame = next();
            Vector2? axes = null;
            // The last listed segment that has begun wins, so script lines must be in rising frame
            // order: with starts at 0 and 50, frame 49 uses the first and frame 50 the second.
            foreach (var (at, held) in segments)
            {
                if (at <= frame)
                {
                    axes = held;
                }
            }

            // A zero stick is passed as null, the same as before the first segment, so a "0 0"
            // line ends the scripted input.
            engine.Input.ScriptedAxes = axes is { } a && a != Vector2.Zero ? a : null;
        }
    }
}
