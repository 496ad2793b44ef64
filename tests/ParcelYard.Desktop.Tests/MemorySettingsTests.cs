using System.Text.Json;

namespace ParcelYard.Desktop.Tests;

/// <summary>The settings that keep the window's peak memory down reach the C library and the program's runtime.</summary>
public class MemorySettingsTests
{
    [Fact]
    public void TheCLibraryTakesTheHeapSettings()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeap.Configure());
            return;
        }

        Assert.True(NativeHeap.Configure(), "mallopt refused the mapping threshold or the arena limit");
    }

    [Fact]
    public void TheProgramRunsWithoutInstrumentedRecompiles()
    {
        // The window tests start the program from the runtime configuration beside them, as the build wrote it.
        var path = Path.Combine(AppContext.BaseDirectory, "ParcelYard.Desktop.runtimeconfig.json");
        using var config = JsonDocument.Parse(File.ReadAllText(path));
        var properties = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.TryGetProperty("System.Runtime.TieredPGO", out var pgo), "no TieredPGO setting in " + path);
        Assert.False(pgo.GetBoolean());
    }

    [Fact]
    public void TheFontAtlasSwizzleFindsItsGlFunctions()
    {
        // Without them the fonts fall back to raylib's two-byte atlases, which look the same and cost 2.7 MB more.
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            return;
        }

        Assert.True(TextureSwizzle.Available());
    }
}
