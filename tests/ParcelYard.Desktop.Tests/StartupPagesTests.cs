namespace ParcelYard.Desktop.Tests;

/// <summary>What start-up gives back: only library pages that read back from their file as they were.</summary>
public class StartupPagesTests
{
    private const string Counts = "Rss:                 120 kB\nPrivate_Dirty:       {0} kB\nAnonymous:           {1} kB\n";

    private static string Mapping(string header, int dirty = 0, int anonymous = 0) =>
        header + "\nSize:                 200 kB\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, Counts, dirty, anonymous);

    public static TheoryData<string, bool> Mappings => new()
    {
        { Mapping("7f0000000000-7f0000200000 r-xp 00000000 08:01 42 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"), true },
        { Mapping("7f0000000000-7f0000200000 r--p 00000000 08:01 42 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"), true },
        // Relocated read-only data has written pages: dropping them would bring back the unrelocated file.
        { Mapping("7f0000000000-7f0000200000 r--p 00000000 08:01 42 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", dirty: 8), false },
        { Mapping("7f0000000000-7f0000200000 r--p 00000000 08:01 42 /usr/lib/libfoo.so", anonymous: 4), false },
        { Mapping("7f0000000000-7f0000200000 rw-p 00000000 08:01 42 /usr/lib/x86_64-linux-gnu/libc.so.6"), false },
        { Mapping("7f0000000000-7f0000200000 r--s 00000000 08:01 42 /usr/lib/x86_64-linux-gnu/libc.so.6"), false },
        { Mapping("7f0000000000-7f0000200000 r-xp 00000000 00:00 0 "), false },
        { Mapping("7f0000000000-7f0000200000 r-xp 00000000 00:01 7 /memfd:doublemapper (deleted)"), false },
        { Mapping("7f0000000000-7f0000200000 r--p 00000000 08:01 42 /usr/lib/libgone.so (deleted)"), false },
        { Mapping("7f0000000000-7f0000200000 r--p 00000000 08:01 42 /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/System.Private.CoreLib.dll"), false },
        { Mapping("7f0000000000-7f0000200000 r--p 00000000 00:00 0 [vvar]"), false },
        { Mapping("7f0000000000-7f0000200000 ---p 00000000 08:01 42 /usr/lib/x86_64-linux-gnu/libc.so.6"), false },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Only_clean_read_only_library_mappings_are_given_back(string mapping, bool dropped)
    {
        // Each row sits between two mappings that are always kept, so a row's counts cannot leak into its neighbour.
        var text = Mapping("7e0000000000-7e0000001000 rw-p 00000000 00:00 0 ", dirty: 4)
            + mapping
            + Mapping("7e0000010000-7e0000011000 rw-p 00000000 00:00 0 [heap]", dirty: 4);

        var found = StartupPages.CleanLibraryMappings(text);

        Assert.Equal(dropped ? new[] { (0x7f0000000000UL, 0x200000UL) } : [], found);
    }

    [Fact]
    public void The_last_mapping_of_the_text_counts_too()
    {
        var found = StartupPages.CleanLibraryMappings(Mapping("7f0000000000-7f0000001000 r-xp 00000000 08:01 42 /usr/lib/libz.so.1"));

        Assert.Equal(new[] { (0x7f0000000000UL, 0x1000UL) }, found);
    }

    [Fact]
    public void This_process_gives_its_library_pages_back_and_runs_on()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dropped = StartupPages.TrimOnce();

        // The runtime's own libraries were among them, and this test goes on running their code.
        Assert.True(dropped > 0, "no clean library mapping found in /proc/self/smaps");
    }
}
