using System.Collections.Concurrent;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// One window run of the program per distinct set of options, shared by every test class that asks for the same
/// options. Each run keeps its screenshot, save folder and logs under <see cref="Root"/> in the test output folder
/// until the next test session starts, so a failure message can point at them.
/// </summary>
public static class ProgramRuns
{
    private static readonly ConcurrentDictionary<string, Lazy<ProgramRun>> Runs = new(StringComparer.Ordinal);
    private static int folders;

    /// <summary>Where the runs of this session keep what they left; the last session's are cleared first.</summary>
    public static string Root { get; } = ClearRoot();

    public static ProgramRun Get(string name, params string[] options) =>
        Runs.GetOrAdd(string.Join('\u001f', options), _ => new Lazy<ProgramRun>(() => new ProgramRun(NewFolder(name), options))).Value;

    /// <summary>A fresh folder under <see cref="Root"/>, named for the run.</summary>
    public static string NewFolder(string name)
    {
        var folder = Path.Combine(Root, $"{Interlocked.Increment(ref folders):00}-{name}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string ClearRoot()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "window-runs");
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        Directory.CreateDirectory(root);
        return root;
    }
}

/// <summary>The program run once under its own virtual display with a screenshot of its last frame and a save folder.</summary>
public sealed class ProgramRun
{
    /// <param name="prepare">Writes into the run's save before it starts (a player's progress), if given.</param>
    public ProgramRun(string folder, string[] options, Action<KeyValueStore>? prepare = null)
    {
        Folder = folder;
        ScreenshotPath = Path.Combine(folder, "last-frame.png");
        SaveFolder = Path.Combine(folder, "save");
        if (prepare is not null)
        {
            Directory.CreateDirectory(SaveFolder);
            prepare(new KeyValueStore(SaveFolder, _ => { }));
        }

        Result = DesktopProcess.Run(
            [.. options, "--screenshot", ScreenshotPath, "--save-dir", SaveFolder],
            Launch.Windowed with { LogFolder = folder });
    }

    public string Folder { get; }

    public string ScreenshotPath { get; }

    public string SaveFolder { get; }

    public DesktopProcess.Result Result { get; }

    /// <summary>The last frame, judged only after the run is found clean (a fault explains a wrong frame better).</summary>
    public PngImage Screenshot()
    {
        Result.AssertClean();
        Assert.True(File.Exists(ScreenshotPath), "no screenshot was written. " + Result.Describe());
        return PngImage.Load(ScreenshotPath);
    }
}

/// <summary>A class fixture over a shared <see cref="ProgramRun"/> with the given options.</summary>
public abstract class ProgramRunFixture
{
    private readonly ProgramRun program;

    protected ProgramRunFixture(string name, params string[] options)
    {
        program = ProgramRuns.Get(name, options);
    }

    public string Folder => program.Folder;

    public string SaveFolder => program.SaveFolder;

    public DesktopProcess.Result Run => program.Result;

    public PngImage Screenshot() => program.Screenshot();
}
