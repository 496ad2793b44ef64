using System.Diagnostics;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine.Tests.Storage;

/// <summary>What a save says when the file cannot be replaced, a backup that cannot be kept, and groups of saves written as one.</summary>
public sealed class StoreWriteTests : IDisposable
{
    private readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// An immutable save file (chattr +i, where this file system and user allow it; otherwise a file system that
    /// refuses the move over it as the kernel does): the temporary file is written and the replace is refused. The
    /// error says so, not that a save that did not finish left something behind.
    /// </summary>
    [Fact]
    public void An_immutable_save_file_is_named_as_the_file_that_cannot_be_replaced()
    {
        fx.Open().Save("k", 1);
        var immutable = TrySetImmutable(fx.FilePath, true);
        try
        {
            var store = immutable
                ? fx.Open()
                : fx.Open(new FaultyFileSystem((op, path) => op == "move" && path == fx.FilePath, () => new UnauthorizedAccessException($"Access to the path '{fx.FilePath}' is denied."), crash: false));

            var thrown = Assert.Throws<SaveWriteException>(() => store.Save("k", 2));

            Assert.Equal(SaveWriteFailure.NoPermission, thrown.Failure);
            Assert.StartsWith(fx.FilePath + " cannot be replaced", thrown.Message, StringComparison.Ordinal);
            Assert.Contains("immutable", thrown.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("did not finish", thrown.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("temporary", thrown.Message, StringComparison.Ordinal);
            Assert.False(File.Exists(fx.TempPath));
            Assert.Equal(1, fx.Open().Load("k", 0));
        }
        finally
        {
            if (immutable)
            {
                TrySetImmutable(fx.FilePath, false);
            }
        }
    }

    /// <summary>A temporary file that a save left and that cannot be taken away is still named as such.</summary>
    [Fact]
    public void A_stray_temporary_file_that_cannot_be_replaced_is_named_as_left_by_an_unfinished_save()
    {
        fx.Open().Save("k", 1);
        File.WriteAllText(fx.TempPath, "half");
        var store = fx.Open(new StrayKeeper(PhysicalFileSystem.Instance, fx.TempPath));
        store.Initialize();

        var thrown = Assert.Throws<SaveWriteException>(() => store.Save("k", 2));

        Assert.Contains("left by a save that did not finish", thrown.Message, StringComparison.Ordinal);
        Assert.Contains(fx.TempPath, thrown.Message, StringComparison.Ordinal);
    }

    /// <summary>Where a folder stands in the backup's way: every save is written, and the lost backup is logged once.</summary>
    [Theory]
    [InlineData(".bak")]
    [InlineData(".bak.tmp")]
    public void A_backup_that_cannot_be_kept_is_logged_and_never_stops_a_save(string suffix)
    {
        Directory.CreateDirectory(fx.FilePath + suffix);
        var store = fx.Open();

        for (var i = 1; i <= 4; i++)
        {
            store.Save("k", i);
            Assert.Equal(i, fx.Open().Load("k", 0));
        }

        var error = Assert.Single(fx.Log.Messages(LogLevel.Error));
        Assert.Contains("Could not keep the backup " + fx.BackupPath, error, StringComparison.Ordinal);
        Assert.Contains("a folder is in the place of", error, StringComparison.Ordinal);

        // Once the way is clear the backup is kept again, and a later loss is logged again.
        Directory.Delete(fx.FilePath + suffix);
        store.Save("k", 5);
        Assert.Equal(4, new KeyValueStore(fx.Folder, _ => { }, KeyValueStore.DefaultFileName + ".bak").Load("k", 0));
        File.Delete(fx.BackupPath);
        Directory.CreateDirectory(fx.FilePath + suffix);
        store.Save("k", 6);
        Assert.Equal(2, fx.Log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_group_of_saves_and_deletes_reaches_the_file_in_one_write()
    {
        var store = fx.Open();
        store.Save("money", 100);
        store.Save("old", true);
        var before = File.ReadAllBytes(fx.FilePath);

        store.BeginGroup();
        store.Save("money", 60);
        store.BeginGroup();
        store.Save("upgrade", "running");
        Assert.True(store.DeleteKey("old"));
        store.EndGroup();

        // Held back until the outermost end, yet loads see the group's values.
        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));
        Assert.Equal((60, "running", false), (store.Load("money", 0), store.Load("upgrade", ""), store.HasKey("old")));
        Assert.True(store.InGroup);
        store.EndGroup();

        Assert.False(store.InGroup);
        var relaunched = fx.Open();
        Assert.Equal((60, "running", false), (relaunched.Load("money", 0), relaunched.Load("upgrade", ""), relaunched.HasKey("old")));

        // One write: the backup is the file from before the group.
        Assert.Equal(before, File.ReadAllBytes(fx.BackupPath));
        Assert.Throws<InvalidOperationException>(store.EndGroup);
    }

    [Fact]
    public void A_group_that_cannot_be_written_leaves_file_and_values_as_before_it()
    {
        fx.Open().Save("money", 100);
        var before = File.ReadAllBytes(fx.FilePath);
        var store = fx.Open(new FaultyFileSystem((op, path) => op == "move" && path == fx.FilePath, () => new IOException("disk gone"), crash: false));

        store.BeginGroup();
        store.Save("money", 60);
        store.Save("upgrade", "running");
        Assert.Throws<SaveWriteException>(store.EndGroup);

        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));
        Assert.Equal((100, false), (store.Load("money", 0), store.HasKey("upgrade")));
        Assert.False(store.InGroup);

        // The next save writes as usual.
        store.Save("money", 50);
        Assert.Equal(50, fx.Open().Load("money", 0));
    }

    [Fact]
    public void A_group_that_changed_nothing_writes_nothing()
    {
        var store = fx.Open();
        store.Save("k", 1);
        var written = File.GetLastWriteTimeUtc(fx.FilePath);
        File.SetLastWriteTimeUtc(fx.FilePath, written.AddMinutes(-5));

        store.BeginGroup();
        _ = store.Load("k", 0);
        store.EndGroup();

        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(fx.FilePath));
        Assert.False(File.Exists(fx.BackupPath));
    }

    /// <summary>A record by name, entry by entry: a bad entry is named and left out, the others load.</summary>
    [Fact]
    public void A_record_read_entry_by_entry_leaves_out_only_the_entries_that_do_not_read_back()
    {
        File.WriteAllText(fx.FilePath, """
            {"format":"ParcelYard.KeyValueStore","version":1,"entries":{
              "map":{"type":"Dictionary<string, PropertyDto>","value":{"a":{"Level":1},"b":{"Level":"two"},"c":{"Level":3},"d":7}},
              "old":{"type":"System.Collections.Generic.Dictionary<string, ParcelYard.Engine.Tests.Storage.PropertyDto>","value":{"x":{"Level":4}}},
              "list":{"type":"List<int>","value":[1]},
              "flat":{"type":"Dictionary<string, PropertyDto>","value":[1]}}}
            """);
        var store = fx.Open();
        var bad = new List<(string Name, string Problem)>();

        var map = store.LoadEntries<PropertyDto>("map", bad);

        Assert.Equal(new[] { ("a", 1), ("c", 3) }, map.Select(p => (p.Key, p.Value.Level)));
        Assert.Equal(new[] { "b", "d" }, bad.Select(b => b.Name));
        Assert.Equal(4, store.LoadEntries<PropertyDto>("old", bad)["x"].Level);
        Assert.Empty(store.LoadEntries<PropertyDto>("absent", bad));
        Assert.Throws<StoreTypeException>(() => store.LoadEntries<PropertyDto>("list", bad));
        Assert.Throws<UnreadableValueException>(() => store.LoadEntries<PropertyDto>("flat", bad));
        Assert.Equal(2, bad.Count);

        // A whole dictionary saved by the typed save reads back entry by entry too.
        store.Save("saved", new Dictionary<string, PropertyDto> { ["q"] = new() { Level = 9 } });
        Assert.Equal(9, fx.Open().LoadEntries<PropertyDto>("saved", bad)["q"].Level);
    }

    /// <summary>Sets or clears the immutable attribute; false where chattr is missing or refused.</summary>
    private static bool TrySetImmutable(string path, bool on)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            chattr.WaitForExit(10_000);
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>As the file system under it, but the stray temporary file stays (its removal at start is refused too).</summary>
    private sealed class StrayKeeper(IFileSystem inner, string stray) : IFileSystem
    {
        public bool FileExists(string path) => inner.FileExists(path);

        public bool DirectoryExists(string path) => inner.DirectoryExists(path);

        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);

        public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            if (path == stray)
            {
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            }

            inner.WriteDurably(path, bytes);
        }

        public void Move(string source, string destination, bool overwrite) => inner.Move(source, destination, overwrite);

        public void Delete(string path)
        {
            if (path == stray)
            {
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            }

            inner.Delete(path);
        }

        public void CreateDirectory(string path) => inner.CreateDirectory(path);
    }
}
