namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Runs the built program once under Xvfb with the given options, a screenshot of its last frame and a save folder
/// of its own, and keeps what it left until the tests that share it are done.
/// </summary>
public abstract class ProgramRunFixture : IDisposable
{
    protected ProgramRunFixture(string name, params string[] options)
    {
        Folder = Path.Combine(Path.GetTempPath(), "parcelyard-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ScreenshotPath = Path.Combine(Folder, name + ".png");
        SaveFolder = Path.Combine(Folder, "save");
        Run = DesktopProcess.Run([.. options, "--screenshot", ScreenshotPath, "--save-dir", SaveFolder]);
    }

    public string Folder { get; }

    public string ScreenshotPath { get; }

    public string SaveFolder { get; }

    public DesktopProcess.Result Run { get; }

    public PngImage Screenshot()
    {
        Assert.True(File.Exists(ScreenshotPath), "no screenshot was written. " + Run.Describe());
        return PngImage.Load(ScreenshotPath);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
