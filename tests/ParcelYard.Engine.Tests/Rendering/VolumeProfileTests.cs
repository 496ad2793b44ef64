/*
 * Checks how VolumeProfile.Load turns a JSON file into a named set of settings, and how it reports
 * one it cannot read. xUnit makes a new instance for each test case, so the constructor writes the
 * same five files under a fresh temporary root and Dispose removes them. The log passed to Load
 * feeds a memory sink, which tells a quiet success from a null with a warning.
 */
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Tests.Rendering;

public sealed class VolumeProfileTests : IDisposable
{
    /// <summary>
    /// Dispose deletes the parent of this path, so the GUID folder must stay directly above the
    /// resource folder or the wrong folder is removed.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "parcelyard-vol-" + Guid.NewGuid().ToString("N"), TextResources.FolderName);
    private readonly EngineLog log = new();
    private readonly MemoryLogSink sink = new();

    public VolumeProfileTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Profiles"));
        File.WriteAllText(Path.Combine(root, "Profiles", "Night.json"), """{ "Settings": { "Bloom.Intensity": 0.5 } }""");
        File.WriteAllText(Path.Combine(root, "Profiles", "Bare.json"), "{ }");
        File.WriteAllText(Path.Combine(root, "Profiles", "Null.json"), "null");
        File.WriteAllText(Path.Combine(root, "Profiles", "Broken.json"), """{ "Settings": """);
        File.WriteAllText(Path.Combine(root, "Profiles", "Wrong.json"), """{ "Settings": { "Bloom.Intensity": "bright" } }""");
        log.AddSink(sink);
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);

    [Theory]
    [InlineData("Profiles/Night", 1)]
    [InlineData("Profiles/Night.json", 1)]
    [InlineData("Profiles/Bare", 0)]
    public void A_profile_reads_its_settings_and_is_named_by_its_path(string path, int settings)
    {
        var profile = VolumeProfile.Load(path, root, log);

        Assert.NotNull(profile);
        Assert.Equal(path, profile.Name);
        Assert.Equal(settings, profile.Settings.Count);
        if (settings > 0)
        {
            Assert.Equal(0.5f, profile.Settings["Bloom.Intensity"]);
        }

        // Bare.json has no Settings at all, yet it must give an empty collection without a
        // warning.
        Assert.Empty(sink.Entries);
    }

    [Theory]
    [InlineData("Profiles/Dawn")]
    [InlineData("Profiles/Null")]
    [InlineData("Profiles/Broken")]
    [InlineData("Profiles/Wrong")]
    public void A_profile_that_is_missing_or_does_not_read_is_null_with_a_warning_naming_it(string path)
    {
        Assert.Null(VolumeProfile.Load(path, root, log));
        Assert.True(sink.Contains("'" + path + "'", LogLevel.Warning), string.Join(" | ", sink.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void A_path_out_of_the_resources_is_refused()
    {
        // The constructor writes no such file above the root, so a plain lookup would find
        // nothing; the exception shows that the path itself is refused.
        Assert.Throws<ArgumentException>(() => VolumeProfile.Load("../Profiles/Night", root, log));
    }
}
