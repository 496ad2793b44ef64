/*
 * Tests loading text by relative path from a resource folder. A path inside the folder gives the
 * text, or null and a logged warning when no file matches, while a path that leads outside throws.
 * Each test gets its own temporary tree, built in the constructor and removed in Dispose, with a
 * memory sink to inspect the warnings.
 */
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Resources;

public sealed class TextResourcesTests : IDisposable
{
    /// <summary>
    /// The resource root sits one level below a uniquely named folder, so files can be placed
    /// outside the root yet still inside the test's own area.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "parcelyard-res-" + Guid.NewGuid().ToString("N"), TextResources.FolderName);
    private readonly EngineLog log = new();
    private readonly MemoryLogSink sink = new();

    public TextResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Tutorials"));
        // The same name exists as .json and .txt; asked for without extension, the .json file must
        // win.
        File.WriteAllText(Path.Combine(root, "Tutorials", "Intro.json"), "intro json");
        File.WriteAllText(Path.Combine(root, "Tutorials", "Intro.txt"), "intro txt");
        File.WriteAllText(Path.Combine(root, "Tutorials", "Notes.txt"), "notes");
        File.WriteAllText(Path.Combine(root, "README"), "bare");
        // A real file just outside the root, so "../secret" is refused although there is something
        // to find.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "secret.json"), "outside");
        log.AddSink(sink);
    }

    /// <summary>
    /// Deletes the parent of the root, which takes the outside file and any sibling folder with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);

    /// <summary>
    /// Backslashes count as separators, and ".." is accepted as long as the resolved path stays
    /// inside the root.
    /// </summary>
    [Theory]
    [InlineData("Tutorials/Intro", "intro json")]
    [InlineData("Tutorials/Intro.txt", "intro txt")]
    [InlineData("Tutorials/Intro.json", "intro json")]
    [InlineData("Tutorials/Notes", "notes")]
    [InlineData("Tutorials\\Notes", "notes")]
    [InlineData("README", "bare")]
    [InlineData("Tutorials/../Tutorials/Notes", "notes")]
    public void Finds_text_with_or_without_extension(string path, string expected)
    {
        Assert.Equal(expected, TextResources.Load(path, root, log));
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// An explicit extension is not swapped for another, so Notes.json is missing although
    /// Notes.txt exists, and a folder does not count as text.
    /// </summary>
    [Theory]
    [InlineData("Tutorials/Missing")]
    [InlineData("Tutorials/Notes.json")]
    [InlineData("Tutorials")]
    public void Missing_text_is_null_with_a_warning(string path)
    {
        Assert.Null(TextResources.Load(path, root, log));
        Assert.True(sink.Contains($"'{path}'", LogLevel.Warning));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../secret.json")]
    [InlineData("Tutorials/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("  ")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => TextResources.Load(path, root, log));
    }

    [Fact]
    public void A_sibling_folder_sharing_the_prefix_is_outside()
    {
        // The sibling's full path begins with the same characters as the root, so a plain prefix
        // comparison would take it for a path inside.
        var sibling = root + "Extra";
        Directory.CreateDirectory(sibling);
        File.WriteAllText(Path.Combine(sibling, "x.txt"), "no");

        Assert.Throws<ArgumentException>(() => TextResources.Load("../" + TextResources.FolderName + "Extra/x", root, log));
    }

    [Fact]
    public void The_default_root_is_beside_the_program()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), TextResources.DefaultRoot);
        Assert.Null(TextResources.Load("Surely/Not/Shipped"));
    }
}
