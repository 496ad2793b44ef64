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

    /// <summary>Writes <paramref name="text"/> over the committed script when asked to, then requires the two to match.</summary>
    public static void AssertCommitted(string scriptFile, string text)
    {
        var path = Path.Combine(RepositoryRoot(), scriptFile);
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            File.WriteAllText(path, text);
        }

        Assert.True(File.Exists(path), "no " + scriptFile + "; write it with " + WriteVariable + "=1");
        Assert.True(
            File.ReadAllText(path) == text,
            scriptFile + " no longer matches the drive (the yard plays differently now); write it afresh with " + WriteVariable + "=1");
    }

    /// <summary>Notes the stick held on every frame (counted from 1, as the desktop counts them) as runs of equal axes.</summary>
    public sealed class AxesRecorder : IFrameHook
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

        /// <summary>The script: its format line, the given comment lines (each after "# "), then the runs.</summary>
        public string Script(params string[] notes)
        {
            var text = new StringBuilder();
            text.Append("# Joystick for ParcelYard.Desktop --joystick-script: from FRAME on, hold X Y (0 0 is released).\n");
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
    }
}
