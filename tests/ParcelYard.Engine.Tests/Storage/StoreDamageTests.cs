/*
 * Checks what the key-value store does with a save file it cannot fully read or may not replace:
 * which values still load, which saves are refused and what stays on disk. The damage is mostly
 * written by hand with the File helper, then a store is opened over it through the fixture.
 * Opening again from the same fixture plays a relaunch, as the new store starts from what is on
 * disk. The last test instead kills a separate program while it saves in a loop.
 */
using System.Diagnostics;
using System.Text;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine.Tests.Storage;

/// <summary>The real file system in a folder that refuses every change, as a read-only folder does.</summary>
internal sealed class ReadOnlyFileSystem : IFileSystem
{
    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes) => throw Refused(path);

    public void Move(string source, string destination, bool overwrite) => throw Refused(destination);

    public void Delete(string path) => throw Refused(path);

    /// <summary>
    /// Like Directory.CreateDirectory, this accepts a folder that is already there; only one that
    /// would have to be made is refused.
    /// </summary>
    public void CreateDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            throw Refused(path);
        }
    }

    private static UnauthorizedAccessException Refused(string path) => new($"Access to the path '{path}' is denied.");
}

/// <summary>Save files damaged by hand, by newer builds, by read-only folders and by a process killed mid-save.</summary>
public sealed class StoreDamageTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test and each theory row, so folder and log are never
    /// shared between runs.
    /// </summary>
    private readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a version 1 document that holds good = 7 and puts a comma before each extra entry, so
    /// File() without entries is valid JSON too. The name hides the System.IO.File type inside this
    /// class, which is why the tests spell that type out in full.
    /// </summary>
    private static string File(params string[] entries) =>
        "{\"format\":\"ParcelYard.KeyValueStore\",\"version\":1,\"entries\":{\"good\":{\"type\":\"int\",\"value\":7}" + string.Concat(entries.Select(e => "," + e)) + "}}";

    /// <summary>
    /// The first text of a row is more than a label: a name starting with "record" makes the test
    /// load the key as FieldDto, any other as int. A new record row has to keep that prefix.
    /// </summary>
    public static TheoryData<string, string> BadEntries() => new()
    {
        { "not an object", "\"k\":5" },
        { "no type", "\"k\":{\"value\":5}" },
        { "type not a text", "\"k\":{\"type\":3,\"value\":5}" },
        { "no value", "\"k\":{\"type\":\"int\"}" },
        { "value not of its type", "\"k\":{\"type\":\"int\",\"value\":\"five\"}" },
        { "record not of its type", "\"k\":{\"type\":\"FieldDto\",\"value\":[1]}" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_fails_only_its_own_load_and_is_written_back_as_it_was(string name, string entry)
    {
        _ = name;
        System.IO.File.WriteAllText(fx.FilePath, File(entry));
        var store = fx.Open();

        Assert.Equal(7, store.Load("good", 0));
        Assert.True(store.HasKey("k"));
        var error = Assert.ThrowsAny<Exception>(() => name.StartsWith("record", StringComparison.Ordinal) ? store.Load<FieldDto?>("k", null) : (object)store.Load("k", 0));
        Assert.True(error is UnreadableValueException or StoreTypeException, error.GetType().Name);
        Assert.Contains("'k'", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(fx.Folder, "*.corrupt-*"));

        store.Save("other", true);
        var relaunched = fx.Open();
        Assert.True(relaunched.Load("other", false));
        Assert.Equal(7, relaunched.Load("good", 0));
        // Spaces and newlines are removed because the store may lay out its JSON differently. For
        // the row "no type" the text looked for is {"value":5}, the entry without its key.
        Assert.Contains(entry.Replace("\"k\":", string.Empty, StringComparison.Ordinal), System.IO.File.ReadAllText(fx.FilePath).Replace(" ", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_copy_is_kept_once_before_any_save_goes_over_the_file()
    {
        System.IO.File.WriteAllText(fx.FilePath, File("\"k\":5"));
        var original = System.IO.File.ReadAllBytes(fx.FilePath);
        var store = fx.Open();

        // The copy has to be asked for before the first save, while the file still holds the
        // damaged bytes. The second call must not add a second file.
        store.KeepDamagedCopy("key 'k'");
        store.KeepDamagedCopy("key 'k'");
        store.Save("k", 1);
        store.Save("k", 2);

        var kept = Assert.Single(Directory.GetFiles(fx.Folder, "*.corrupt-*"));
        Assert.Equal(original, System.IO.File.ReadAllBytes(kept));
        Assert.True(fx.Log.Contains(kept, LogLevel.Warning));
    }

    [Fact]
    public void A_damaged_copy_that_cannot_be_kept_stops_saves_over_the_file()
    {
        System.IO.File.WriteAllText(fx.FilePath, File("\"k\":5"));
        var original = System.IO.File.ReadAllBytes(fx.FilePath);
        var store = fx.Open(new ReadOnlyFileSystem());

        // Failing to make the copy throws nothing here; the refusal comes at the next Save, which
        // would otherwise overwrite the only damaged original.
        store.KeepDamagedCopy("key 'k'");
        var error = Assert.Throws<SaveWriteException>(() => store.Save("k", 1));

        Assert.Equal(SaveWriteFailure.NoPermission, error.Failure);
        Assert.Equal(original, System.IO.File.ReadAllBytes(fx.FilePath));
        Assert.True(fx.Log.Contains("no copy could be kept", LogLevel.Error));
    }

    [Fact]
    public void A_corrupt_save_in_a_folder_that_cannot_be_written_boots_from_its_good_backup()
    {
        // Two saves are needed: the second leaves the state of the first as the backup. The backup
        // therefore holds 1, the value expected after the main file is torn.
        var good = fx.Open();
        good.Save("k", 1);
        good.Save("k", 2);
        System.IO.File.WriteAllText(fx.FilePath, "{ torn");

        var store = fx.Open(new ReadOnlyFileSystem());

        Assert.Equal(1, store.Load("k", 0));
        Assert.True(fx.Log.Contains("could not move it aside", LogLevel.Error));
        Assert.Throws<SaveWriteException>(() => store.Save("k", 3));
        Assert.Equal("{ torn", System.IO.File.ReadAllText(fx.FilePath));

        // Writable again: the bad file is moved aside first, then the save goes through.
        var writable = fx.Open();
        writable.Save("k", 3);
        Assert.Equal(3, fx.Open().Load("k", 0));
        Assert.Equal("{ torn", System.IO.File.ReadAllText(Assert.Single(Directory.GetFiles(fx.Folder, "*.corrupt-*"))));
    }

    [Fact]
    public void A_file_from_a_newer_format_version_is_not_read_and_never_overwritten()
    {
        var newer = File().Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal);
        System.IO.File.WriteAllText(fx.FilePath, newer);
        var store = fx.Open();

        // The entry is present and well formed, yet the key counts as missing, because nothing is
        // read from a file with a higher version number.
        Assert.False(store.HasKey("good"));
        var error = Assert.Throws<SaveWriteException>(() => store.Save("k", 1));

        Assert.Equal(SaveWriteFailure.Blocked, error.Failure);
        Assert.Contains("newer version", error.Message, StringComparison.Ordinal);
        Assert.Equal(newer, System.IO.File.ReadAllText(fx.FilePath));
        Assert.Empty(Directory.GetFiles(fx.Folder, "*.corrupt-*"));
        Assert.True(fx.Log.Contains("newer version", LogLevel.Error));
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_is_accepted()
    {
        System.IO.File.WriteAllBytes(fx.FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(File())]);

        Assert.Equal(7, fx.Open().Load("good", 0));
        Assert.Empty(Directory.GetFiles(fx.Folder, "*.corrupt-*"));
    }

    [Fact]
    public void Type_tags_name_the_record_not_its_namespace_and_the_full_names_of_earlier_builds_still_load()
    {
        var store = fx.Open();
        store.Save("list", new List<FieldDto> { new() { Id = "a", Amount = 2 } });
        Assert.Contains("\"List<FieldDto>\"", System.IO.File.ReadAllText(fx.FilePath).Replace("\\u003C", "<", StringComparison.Ordinal).Replace("\\u003E", ">", StringComparison.Ordinal), StringComparison.Ordinal);

        System.IO.File.WriteAllText(fx.FilePath, File(
            "\"list\":{\"type\":\"System.Collections.Generic.List<" + typeof(FieldDto).FullName + ">\",\"value\":[{\"Id\":\"b\",\"Amount\":3}]}",
            "\"map\":{\"type\":\"System.Collections.Generic.Dictionary<string, " + typeof(PropertyDto).FullName + ">\",\"value\":{\"x\":{\"Level\":4}}}"));
        var old = fx.Open();

        Assert.Equal("b", Assert.Single(old.Load<List<FieldDto>?>("list", null)!).Id);
        Assert.Equal(4, old.Load<Dictionary<string, PropertyDto>?>("map", null)!["x"].Level);
    }

    [Fact]
    public void Numbers_beyond_their_type_read_back_as_its_largest_value()
    {
        // A float ends near 3.4e38 and a double near 1.8e308, so 1e39, 3e39 and 1e400 all
        // overflow. The Replace turns 3e38e1, which is not valid JSON, into 3e39 before the file
        // is written.
        System.IO.File.WriteAllText(fx.FilePath, File(
            "\"f\":{\"type\":\"float\",\"value\":1e39}",
            "\"neg\":{\"type\":\"float\",\"value\":-1e39}",
            "\"d\":{\"type\":\"double\",\"value\":1e400}",
            "\"rec\":{\"type\":\"FieldDto\",\"value\":{\"Amount\":3e38e1}}".Replace("3e38e1", "3e39", StringComparison.Ordinal)));
        var store = fx.Open();

        Assert.Equal(float.MaxValue, store.Load("f", 0f));
        Assert.Equal(-float.MaxValue, store.Load("neg", 0f));
        // 1e39 would fit a double, but the limit is that of the stored type, so float.MaxValue
        // comes back even when a double is asked for.
        Assert.Equal((double)float.MaxValue, store.Load("f", 0d));
        Assert.Equal(double.MaxValue, store.Load("d", 0d));
        Assert.Equal(float.MaxValue, store.Load<FieldDto?>("rec", null)!.Amount);
    }

    /// <summary>
    /// Each round starts the save loop on the folder the previous kill left, so leftovers carry
    /// over into the next round. The seed fixes the delays, not the exact point of each kill.
    /// </summary>
    [Fact]
    public async Task A_process_killed_at_any_moment_of_its_saves_leaves_a_file_that_loads()
    {
        var tool = ToolPath();
        var random = new Random(12345);
        var lastSeen = 0;
        for (var round = 0; round < 8; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { tool, fx.Folder },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Standard error is redirected, so it must be drained; otherwise a child that writes
            // much there could block on a full pipe.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();

            // Wait for a first finished save of this round, then a little more, then kill it wherever it is.
            var first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(first);
            var printed = int.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
            Thread.Sleep(random.Next(0, 40));
            child.Kill();
            Assert.True(child.WaitForExit(10_000), "the killed process did not end");
            // Lines printed before the kill can still sit in the pipe. Reading them to the end
            // makes printed the last save the child reported.
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                printed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }

            var store = fx.Open();
            var count = store.Load("count", -1);
            var record = store.Load<SavedRound?>("record", null);
            // The child can die after a save but before printing it, so the file may be ahead:
            // with 41 printed, 42 passes, while 40 means a finished save was lost.
            Assert.True(count >= printed, $"round {round}: the file holds {count}, but save {printed} had finished");
            Assert.NotNull(record);
            // Count and record sit under separate keys, so a kill between their saves may leave
            // the record one behind: 41 beside 42 passes, 40 does not.
            Assert.True(record.Count == count || record.Count == count - 1, $"round {round}: record {record.Count} beside count {count}");
            // The list length follows from the record's own count: 41 % 7 = 6 gives 7 items. A
            // record mixed from two saves would break this.
            Assert.Equal(1 + (record.Count % 7), record.Items.Count);
            lastSeen = count;
        }

        Assert.False(fx.Log.Contains("unreadable"));
        Assert.Empty(Directory.GetFiles(fx.Folder, "*.corrupt-*"));
    }

    /// <summary>The save-loop program, built beside this test project in the same configuration.</summary>
    private static string ToolPath()
    {
        // Walks up from tests/project/bin/configuration/framework: the fourth parent of the
        // framework folder is the tests folder. Reusing both names finds the tool built in the
        // same way as these tests.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        var tool = Path.Combine(tests, "tools", "SaveKiller", "bin", configuration, framework, "SaveKiller.dll");
        Assert.True(System.IO.File.Exists(tool), "build the solution first: " + tool + " is missing");
        return tool;
    }

    /// <summary>The record the save loop writes beside its count (same shape, matched by name).</summary>
    public sealed class SavedRound
    {
        public int Count { get; set; }

        public List<string> Items { get; set; } = new();
    }
}
