/*
 * Checks loading a volume profile from a JSON resource into a Volume. The constructor writes one
 * readable and one truncated profile into a uniquely named folder under the default resource root,
 * and Dispose removes it. Each test gives the volume an earlier profile first, so that a
 * replacement can be told from a failed load that leaves it in place.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Utility.Scripts.Extensions;

namespace ParcelYard.Tests.Utility;

public sealed class ResourcesUtilsTests : IDisposable
{
    // A folder of this test's own under the program's resources, where the helper looks.
    private readonly string folder = "VolumeTests-" + Guid.NewGuid().ToString("N");
    private readonly HeadlessHost host = new();

    public ResourcesUtilsTests()
    {
        // The files must exist on disk before the helper is called, and the unique folder name
        // keeps test instances from overwriting or deleting each other's files.
        var dir = Path.Combine(TextResources.DefaultRoot, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Night.json"), """{ "Settings": { "Bloom.Intensity": 0.5, "Vignette.Intensity": 0.25 } }""");
        // The array is never closed, so parsing fails although the file is found.
        File.WriteAllText(Path.Combine(dir, "Broken.json"), """{ "Settings": [ """);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(Path.Combine(TextResources.DefaultRoot, folder), recursive: true);
    }

    /// <summary>
    /// The path works with or without the .json extension, and the profile's Name keeps the path
    /// exactly as it was passed.
    /// </summary>
    [Theory]
    [InlineData("/Night")]
    [InlineData("/Night.json")]
    public void A_profile_at_a_resource_path_becomes_the_volumes_own(string name)
    {
        var path = folder + name;
        var volume = host.Run(() => new GameObject("Volume").AddComponent<Volume>());
        var earlier = new VolumeProfile();
        volume.Profile = earlier;

        host.Run(() => ResourcesUtils.LoadVolumeProfile(volume, path));

        var profile = Assert.IsType<VolumeProfile>(volume.Profile);
        Assert.NotSame(earlier, profile);
        Assert.Equal(path, profile.Name);
        Assert.Equal(0.5f, profile.Settings["Bloom.Intensity"]);
        Assert.Equal(0.25f, profile.Settings["Vignette.Intensity"]);
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("a missing profile", "/Dawn")]
    [InlineData("a profile that does not read", "/Broken")]
    public void A_profile_that_does_not_load_is_logged_and_the_volume_keeps_its_own(string what, string name)
    {
        var path = folder + name;
        var volume = host.Run(() => new GameObject("Volume").AddComponent<Volume>());
        var earlier = new VolumeProfile { Name = "Day" };
        volume.Profile = earlier;

        host.Run(() => ResourcesUtils.LoadVolumeProfile(volume, path));

        // Reference equality is needed here: an equal-looking new profile would still mean the
        // volume's own was replaced.
        Assert.True(ReferenceEquals(earlier, volume.Profile), what + ": the volume lost its profile");
        // The warning has to quote the full path, so the log shows which profile failed.
        Assert.True(host.Log.Contains("'" + path + "'", LogLevel.Warning), what + ": no warning naming the path");
    }
}
