using System.Globalization;
using System.Numerics;
using System.Text;
using ParcelYard.Engine;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// The joystick scripts the window tests replay, recorded from headless drives: where the repository is, the recorder
/// of the stick, and the check that the committed script is what the drive records today.
/// </summary>
public static class JoystickScripts
{
    public const string WriteVariable = "PARCELYARD_WRITE_SCRIPTS";

    public static string RepositoryRoot()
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

    /// <summary>
    /// Boots the real game as a player who has seen the tutorial, at the window's size (so anything laid out on the
    /// screen, taps included, lands where the replay's would), with a recorder of the input from the first frame, and
    /// runs it to the game loop.
    /// </summary>
    public static (GameBoot Game, InputRecorder Recorder) BootRecording()
    {
        var game = new GameBoot(tutorialFinished: true);
        game.Engine.ScreenWidth = 1280;
        game.Engine.ScreenHeight = 720;
        var recorder = new InputRecorder(game.Engine);
        game.Engine.AddHook(FramePhase.Input, recorder);
        game.RunToGameLoop();
        return (game, recorder);
    }

    /// <summary>Writes <paramref name="text"/> over the committed script when asked to, then requires the two to match.</summary>
    public static void AssertCommitted(string scriptFile, string text) => AssertCommitted((scriptFile, text));

    /// <summary>Writes every file over its committed copy when asked to, then requires each to match.</summary>
    public static void AssertCommitted(params (string File, string Text)[] files)
    {
        var root = RepositoryRoot();
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            foreach (var (file, text) in files)
            {
                File.WriteAllText(Path.Combine(root, file), text);
            }
        }

        foreach (var (file, text) in files)
        {
            var path = Path.Combine(root, file);
            Assert.True(File.Exists(path), "no " + file + "; write it with " + WriteVariable + "=1");
            Assert.True(
                File.ReadAllText(path) == text,
                file + " no longer matches the drive (the yard plays differently now); write it afresh with " + WriteVariable + "=1");
        }
    }

    /// <summary>
    /// Notes the stick held on every frame (counted from 1, as the desktop counts them) as runs of equal axes, and the
    /// frames the pointer was pressed on.
    /// </summary>
    public sealed class InputRecorder : IFrameHook
    {
        public const string FormatLine = "Joystick for ParcelYard.Desktop --joystick-script: from FRAME on, hold X Y (0 0 is released).";

        private readonly GameEngine engine;
        private readonly List<(int Frame, Vector2 Axes)> segments = new();
        private readonly List<(int Frame, Vector2 At)> taps = new();

        public InputRecorder(GameEngine engine)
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

            if (engine.Input.PointerPressedThisFrame)
            {
                taps.Add((Frame, engine.Input.PointerPosition));
            }
        }

        /// <summary>The script: its format line, the given comment lines (each after "# "), then the runs.</summary>
        public string Script(params string[] notes) => ScriptUnder(FormatLine, notes);

        /// <summary>The script under a format line of its own.</summary>
        public string ScriptUnder(string formatLine, params string[] notes)
        {
            var text = new StringBuilder();
            text.Append("# ").Append(formatLine).Append('\n');
            foreach (var note in notes)
            {
                text.Append("# ").Append(note.Replace('\n', ' ')).Append('\n');
            }

            foreach (var (at, axes) in segments)
            {
                text.Append(at.ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(axes.X.ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(axes.Y.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }

            return text.ToString();
        }

        /// <summary>The taps, one desktop --tap value a line: X,Y@FRAME.</summary>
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
