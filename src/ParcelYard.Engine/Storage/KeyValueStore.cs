using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Storage;

/// <summary>
/// The game's save file: typed values by string key in one JSON file, written whole on every change.
///
/// Types: bool, int, long, float, double, string, <see cref="DateTime"/>, and plain records and classes (public
/// properties and public fields, matched by exact name) with lists, arrays and dictionaries of them. Each value is
/// stored with a type tag (<see cref="TypeTagOf"/>) that does not depend on the namespace of a record's class (a
/// record may name itself with <see cref="StoredAsAttribute"/>); tags written by earlier builds, with the full class
/// name, still load. A load must ask for the saved type, except for these widenings: int may be read as long, float
/// or double, and float as double (the same value a C# cast gives). Anything else raises
/// <see cref="StoreTypeException"/>; a value that does not read back as its type raises
/// <see cref="UnreadableValueException"/>.
///
/// Date-times are always UTC: a <see cref="DateTimeKind.Local"/> value is converted to UTC when saved, an
/// <see cref="DateTimeKind.Unspecified"/> one is taken to be UTC already, and every load returns
/// <see cref="DateTimeKind.Utc"/>. This holds for date-times inside records too.
///
/// NaN and infinities (float or double, anywhere in the value) are refused with an <see cref="ArgumentException"/>
/// and nothing is written. A number read back beyond its type's range is held at the largest finite value.
///
/// Saving is atomic: the new file goes to "save.json.tmp", is flushed to the disk, and is then moved over
/// "save.json"; the file it replaces is kept first as "save.json.bak" (written the same way). A kill at any point
/// leaves a whole "save.json". A failed write raises <see cref="SaveWriteException"/>, which names the path and the
/// cause, and leaves the file and the values in memory as they were. A backup that cannot be written is logged and
/// never stops the save. Changes that belong together go between <see cref="BeginGroup"/> and <see cref="EndGroup"/>
/// and reach the file in one write.
///
/// Loading never throws for bad content: a file that does not parse is moved aside as
/// "save.json.corrupt-yyyyMMddTHHmmssZ", logged as an error, and the store starts from the backup if that parses,
/// else empty. One malformed entry spoils only its own key, and is written back as it was. A file from a newer
/// format version is not read and never overwritten. A UTF-8 byte-order mark at the start is accepted. A stray temp
/// file from an interrupted save is ignored and removed.
///
/// Every operation initialises the store on first use, so it works before <see cref="Initialize"/> is called.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "save.json";

    private const string FormatName = "ParcelYard.KeyValueStore";
    private const int FormatVersion = 1;

    private static readonly JsonSerializerOptions DefaultOptions = CreateOptions(null);

    private readonly object gate = new();
    private readonly IFileSystem files;
    private readonly Action<LogLevel, string> report;
    private readonly TimeProvider clock;
    private readonly JsonSerializerOptions options;
    private readonly List<string> pendingAside = new();
    private Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private byte[]? lastWritten;
    private bool initialized;
    private bool damagedCopyTaken;
    private byte[]? damagedCopyPending;
    private string? writeRefusal;
    private Dictionary<string, Entry>? grouped;
    private int groupDepth;
    private bool backupFailing;

    /// <summary>A store over "save.json" in the engine's save folder, logging to the engine log.</summary>
    public KeyValueStore(GameEngine engine, string fileName = DefaultFileName)
        : this(engine.SaveFolder, engine.Log, fileName, engine.UtcClock)
    {
    }

    public KeyValueStore(string folder, EngineLog log, string fileName = DefaultFileName, TimeProvider? clock = null)
        : this(folder, fileName, (level, message) => log.Write(level, message), clock, PhysicalFileSystem.Instance, null)
    {
    }

    /// <summary>A store that reports its errors (recoveries from a bad file) to <paramref name="errorSink"/>.</summary>
    public KeyValueStore(string folder, Action<string> errorSink, string fileName = DefaultFileName, TimeProvider? clock = null)
        : this(folder, fileName, ErrorsOnly(errorSink), clock, PhysicalFileSystem.Instance, null)
    {
    }

    internal KeyValueStore(string folder, string fileName, Action<LogLevel, string> report, TimeProvider? clock, IFileSystem files, TimeZoneInfo? localZone)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName.IndexOfAny(['/', '\\']) >= 0)
        {
            throw new ArgumentException("The file name must not contain a folder.", nameof(fileName));
        }

        Folder = folder;
        FileName = fileName;
        FilePath = Path.Combine(folder, fileName);
        this.report = report;
        this.clock = clock ?? TimeProvider.System;
        this.files = files;
        options = localZone is null ? DefaultOptions : CreateOptions(localZone);
    }

    public string Folder { get; }

    public string FileName { get; }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    internal string TempPath => FilePath + ".tmp";

    public bool IsInitialized
    {
        get
        {
            lock (gate) return initialized;
        }
    }

    /// <summary>The keys currently stored, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
            {
                EnsureInitialized();
                return Current.Keys.ToArray();
            }
        }
    }

    /// <summary>The tag stored with values of <typeparamref name="T"/> (and named in type errors).</summary>
    public static string TypeTagOf<T>() => TypeTag<T>.Name;

    /// <summary>Reads the file (once; later calls do nothing). Bad content is recovered from, never thrown.</summary>
    public void Initialize()
    {
        lock (gate)
        {
            EnsureInitialized();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureInitialized();
            return Current.ContainsKey(key);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and writes the file before returning.</summary>
    /// <exception cref="ArgumentException">The value holds NaN or an infinity; nothing was written.</exception>
    /// <exception cref="SaveWriteException">The file could not be written (the message names the path and the cause); the previous file and values stay.</exception>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        JsonElement element;
        try
        {
            element = JsonSerializer.SerializeToElement(value, options);
        }
        catch (NonFiniteNumberException e)
        {
            throw new ArgumentException($"Cannot save key '{key}': NaN and infinity cannot be stored ({e.Message})", nameof(value), e);
        }

        lock (gate)
        {
            EnsureInitialized();
            if (grouped is not null)
            {
                grouped[key] = new Entry(TypeTag<T>.Name, element, null);
                return;
            }

            var next = new Dictionary<string, Entry>(entries, StringComparer.Ordinal)
            {
                [key] = new Entry(TypeTag<T>.Name, element, null),
            };
            Persist(next);
        }
    }

    /// <summary>
    /// Holds back the writes of saves and deletes until the matching <see cref="EndGroup"/>, so that changes that
    /// belong together (a payment and what it bought) reach the file in one write: a kill between them can never
    /// leave one without the other. Loads see the held changes. Groups nest; the outermost end writes.
    /// </summary>
    public void BeginGroup()
    {
        lock (gate)
        {
            EnsureInitialized();
            if (groupDepth++ == 0)
            {
                grouped = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>
    /// Ends a group; the outermost end writes what the group changed in one write (nothing when it changed nothing).
    /// </summary>
    /// <exception cref="SaveWriteException">The file could not be written; the file and the values stay as they were before the group.</exception>
    public void EndGroup()
    {
        lock (gate)
        {
            if (groupDepth == 0)
            {
                throw new InvalidOperationException("EndGroup without a BeginGroup.");
            }

            if (--groupDepth > 0)
            {
                return;
            }

            var next = grouped!;
            grouped = null;
            if (!SameEntries(next, entries))
            {
                Persist(next);
            }
        }
    }

    /// <summary>True between <see cref="BeginGroup"/> and its matching <see cref="EndGroup"/>.</summary>
    public bool InGroup
    {
        get
        {
            lock (gate) return groupDepth > 0;
        }
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> itself when the key is absent.</summary>
    /// <exception cref="StoreTypeException">The key holds another type (beyond the widenings in the class notes).</exception>
    /// <exception cref="UnreadableValueException">The entry is malformed, or its value does not read back as its type.</exception>
    public T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entry entry;
        lock (gate)
        {
            EnsureInitialized();
            if (!Current.TryGetValue(key, out entry))
            {
                return defaultValue;
            }
        }

        if (entry.Problem is not null)
        {
            throw new UnreadableValueException(key, entry.Problem);
        }

        var asked = TypeTag<T>.Name;
        if (entry.Type == asked || entry.Type == TypeTag<T>.FormerName)
        {
            try
            {
                return entry.Value.Deserialize<T>(options)!;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw new UnreadableValueException(key, $"its {entry.Type} does not read back: {e.Message}", e);
            }
        }

        if (TryWiden(entry, out T widened))
        {
            return widened;
        }

        throw new StoreTypeException(key, entry.Type, asked);
    }

    /// <summary>
    /// A record saved as a dictionary of <typeparamref name="T"/> by name, read entry by entry, so one entry that does
    /// not read back spoils only itself: it is left out and named in <paramref name="badEntries"/> with its problem,
    /// and the others load. An absent key gives an empty dictionary.
    /// </summary>
    /// <exception cref="StoreTypeException">The key holds another type.</exception>
    /// <exception cref="UnreadableValueException">The entry is malformed, or its value is not a dictionary at all.</exception>
    public Dictionary<string, T> LoadEntries<T>(string key, List<(string Name, string Problem)> badEntries)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(badEntries);
        Entry entry;
        lock (gate)
        {
            EnsureInitialized();
            if (!Current.TryGetValue(key, out entry))
            {
                return new Dictionary<string, T>(StringComparer.Ordinal);
            }
        }

        if (entry.Problem is not null)
        {
            throw new UnreadableValueException(key, entry.Problem);
        }

        if (entry.Type != TypeTag<Dictionary<string, T>>.Name && entry.Type != TypeTag<Dictionary<string, T>>.FormerName)
        {
            throw new StoreTypeException(key, entry.Type, TypeTag<Dictionary<string, T>>.Name);
        }

        if (entry.Value.ValueKind != JsonValueKind.Object)
        {
            throw new UnreadableValueException(key, $"its {entry.Type} is a JSON {entry.Value.ValueKind}, not an object");
        }

        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var property in entry.Value.EnumerateObject())
        {
            try
            {
                result[property.Name] = property.Value.Deserialize<T>(options)!;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                badEntries.Add((property.Name, e.Message));
            }
        }

        return result;
    }

    /// <summary>
    /// Keeps a copy of the file as it was read ("save.json.corrupt-..."), once per run, because a value in it could
    /// not be used and a later save would overwrite it. When the copy cannot be written now, every write tries it
    /// again first and fails rather than overwrite the file.
    /// </summary>
    public void KeepDamagedCopy(string reason)
    {
        lock (gate)
        {
            EnsureInitialized();
            if (damagedCopyTaken || lastWritten is null)
            {
                return;
            }

            damagedCopyTaken = true;
            damagedCopyPending = lastWritten;
            try
            {
                var target = WriteDamagedCopy();
                report(LogLevel.Warning, $"Save file {FilePath} holds a value that cannot be used ({reason}); kept a copy of it as {target}.");
            }
            catch (SaveWriteException e)
            {
                report(LogLevel.Error, $"Save file {FilePath} holds a value that cannot be used ({reason}), and no copy could be kept: {e.Message}. It will not be overwritten until a copy is kept.");
            }
        }
    }

    /// <summary>Removes the key and writes the file; false (and no write) when it was absent.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureInitialized();
            if (grouped is not null)
            {
                return grouped.Remove(key);
            }

            if (!entries.ContainsKey(key))
            {
                return false;
            }

            var next = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
            next.Remove(key);
            Persist(next);
            return true;
        }
    }

    /// <summary>Removes every key and writes an empty file (the previous one becomes the backup).</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureInitialized();
            if (grouped is not null)
            {
                grouped.Clear();
                return;
            }

            Persist(new Dictionary<string, Entry>(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// Adds generated JSON metadata for the game's saved records (a source-generated context made with
    /// IncludeFields), asked before reflection. Saves and loads of those types then skip the serializer's cold
    /// reflection pass. Register before the types are first saved or loaded; any other type still works by reflection.
    /// </summary>
    public static void AddRecordTypes(IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        RecordsFirstResolver.Add(resolver);
    }

    /// <summary>The values as loads see them: a group's held changes, else what the file holds.</summary>
    private Dictionary<string, Entry> Current => grouped ?? entries;

    private static bool SameEntries(Dictionary<string, Entry> a, Dictionary<string, Entry> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (key, entry) in a)
        {
            if (!b.TryGetValue(key, out var other) || !entry.Equals(other))
            {
                return false;
            }
        }

        return true;
    }

    private static JsonSerializerOptions CreateOptions(TimeZoneInfo? localZone)
    {
        var result = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            TypeInfoResolver = RecordsFirstResolver.Instance,
        };
        result.Converters.Add(new UtcDateTimeConverter(localZone));
        result.Converters.Add(new FiniteSingleConverter());
        result.Converters.Add(new FiniteDoubleConverter());
        result.MakeReadOnly();
        return result;
    }

    private static Action<LogLevel, string> ErrorsOnly(Action<string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        return (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                sink(message);
            }
        };
    }

    private static bool TryWiden<T>(Entry entry, out T value)
    {
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        object? result = null;
        if (entry.Type == TypeTags.Int && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var stored))
        {
            if (target == typeof(long)) result = (long)stored;
            else if (target == typeof(float)) result = (float)stored;
            else if (target == typeof(double)) result = (double)stored;
        }
        else if (entry.Type == TypeTags.Float && entry.Value.ValueKind == JsonValueKind.Number && target == typeof(double))
        {
            result = (double)FiniteSingleConverter.Hold(entry.Value.GetDouble());
        }

        if (result is null)
        {
            value = default!;
            return false;
        }

        value = (T)result;
        return true;
    }

    private void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }

        RemoveStray(TempPath);
        RemoveStray(BackupPath + ".tmp");

        if (files.FileExists(FilePath))
        {
            var bytes = files.ReadAllBytes(FilePath);
            var outcome = TryParse(bytes, out var loaded, out var problem);
            if (outcome == ParseOutcome.Read)
            {
                Adopt(loaded, bytes);
                return;
            }

            if (outcome == ParseOutcome.Newer)
            {
                RefuseWrites(FilePath, problem);
                return;
            }

            var aside = KeepAside(FilePath);
            report(LogLevel.Error, $"Save file {FilePath} is unreadable ({problem}); {aside} and {(files.FileExists(BackupPath) ? "trying the backup" : "starting empty, as there is no backup")}.");
        }
        else if (files.FileExists(BackupPath))
        {
            report(LogLevel.Warning, $"Save file {FilePath} is missing; trying the backup.");
        }

        if (files.FileExists(BackupPath))
        {
            var bytes = files.ReadAllBytes(BackupPath);
            var outcome = TryParse(bytes, out var loaded, out var problem);
            if (outcome == ParseOutcome.Read)
            {
                report(LogLevel.Error, $"Save data restored from the backup {BackupPath}.");
                Adopt(loaded, bytes);
                return;
            }

            if (outcome == ParseOutcome.Newer)
            {
                RefuseWrites(BackupPath, problem);
                return;
            }

            var aside = KeepAside(BackupPath);
            report(LogLevel.Error, $"Save backup {BackupPath} is unreadable too ({problem}); {aside} and starting empty.");
        }

        Adopt(new Dictionary<string, Entry>(StringComparer.Ordinal), null);
    }

    private void RefuseWrites(string path, string problem)
    {
        writeRefusal = $"{path} was written by a newer version of the game ({problem}) and is kept as it is";
        report(LogLevel.Error, $"Save file {path} comes from a newer version of the game ({problem}); starting without it, and nothing will be saved over it.");
        Adopt(new Dictionary<string, Entry>(StringComparer.Ordinal), null);
    }

    /// <summary>Moves a bad file out of the way; when the folder refuses, it stays and every write retries the move first.</summary>
    private string KeepAside(string path)
    {
        try
        {
            return "kept it as " + MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            pendingAside.Add(path);
            return $"could not move it aside ({e.Message}), so it stays in place and will not be overwritten,";
        }
    }

    private void Adopt(Dictionary<string, Entry> loaded, byte[]? bytes)
    {
        entries = loaded;
        lastWritten = bytes;
        initialized = true;
    }

    private void RemoveStray(string path)
    {
        if (!files.FileExists(path))
        {
            return;
        }

        report(LogLevel.Warning, $"Ignoring {path}, left by a save that did not finish.");
        try
        {
            files.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private string AsideName(string path)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = path + ".corrupt-" + stamp;
        var target = baseName;
        for (var n = 2; files.FileExists(target); n++)
        {
            target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return target;
    }

    private string MoveAside(string path)
    {
        var target = AsideName(path);
        files.Move(path, target, overwrite: false);
        return target;
    }

    private string WriteDamagedCopy()
    {
        var target = AsideName(FilePath);
        WriteAtomically(target, damagedCopyPending!);
        damagedCopyPending = null;
        return target;
    }

    private void Persist(Dictionary<string, Entry> next)
    {
        if (writeRefusal is not null)
        {
            throw new SaveWriteException(FilePath, SaveWriteFailure.Blocked, writeRefusal);
        }

        var bytes = Serialize(next);
        try
        {
            files.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Diagnose(Folder, Folder, e, strayTemp: false);
        }

        // Nothing overwrites a bad file that could not be kept aside yet.
        while (pendingAside.Count > 0)
        {
            var path = pendingAside[0];
            try
            {
                if (files.FileExists(path))
                {
                    report(LogLevel.Warning, $"Kept the unreadable {path} as {MoveAside(path)}.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Diagnose(path, path, e, strayTemp: false);
            }

            pendingAside.RemoveAt(0);
        }

        if (damagedCopyPending is not null)
        {
            report(LogLevel.Warning, $"Kept a copy of {FilePath} as {WriteDamagedCopy()} before saving over it.");
        }

        if (lastWritten is not null)
        {
            KeepBackup(lastWritten);
        }

        WriteAtomically(FilePath, bytes);
        entries = next;
        lastWritten = bytes;
    }

    /// <summary>
    /// The current file is the one we read or wrote last, so it is known to be good: it becomes the backup. A backup
    /// is a safety net only, so one that cannot be written is logged (once, until a backup works again) and the save
    /// goes on.
    /// </summary>
    private void KeepBackup(byte[] good)
    {
        try
        {
            WriteAtomically(BackupPath, good);
            backupFailing = false;
        }
        catch (SaveWriteException e)
        {
            if (!backupFailing)
            {
                report(LogLevel.Error, $"Could not keep the backup {BackupPath}: {e.Message}; saving without it.");
            }

            backupFailing = true;
        }
    }

    private void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var strayTemp = false;
        var moving = false;
        try
        {
            strayTemp = files.FileExists(temp);
            files.WriteDurably(temp, bytes);
            moving = true;
            files.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            var failure = moving ? DiagnoseReplace(path, e) : Diagnose(path, temp, e, strayTemp);
            try
            {
                if (files.FileExists(temp))
                {
                    files.Delete(temp);
                }
            }
            catch (Exception)
            {
                // The next Initialize removes it.
            }

            throw failure;
        }
    }

    /// <summary>
    /// The new file was written beside <paramref name="path"/>, so the folder takes files: what refused is the move
    /// over the old file, or the old file itself.
    /// </summary>
    private SaveWriteException DiagnoseReplace(string path, Exception e)
    {
        if (files.DirectoryExists(path))
        {
            return new SaveWriteException(path, SaveWriteFailure.Blocked, $"a folder is in the place of the file {path}", e);
        }

        if (e is UnauthorizedAccessException or System.Security.SecurityException)
        {
            // The folder took the new file, so it is the old one that refuses to be replaced.
            return new SaveWriteException(path, SaveWriteFailure.NoPermission, $"{path} cannot be replaced ({e.Message}): the file is protected against changes (marked immutable or append-only, or owned by another user in a folder that keeps others' files)", e);
        }

        return Diagnose(path, path, e, strayTemp: false);
    }

    /// <summary>Says what stopped a write, from what is in the way rather than from the exception's kind alone.</summary>
    private SaveWriteException Diagnose(string path, string temp, Exception e, bool strayTemp)
    {
        if (e is SaveWriteException already)
        {
            return already;
        }

        if (files.DirectoryExists(path))
        {
            return new SaveWriteException(path, SaveWriteFailure.Blocked, $"a folder is in the place of the file {path}", e);
        }

        if (temp != path && files.DirectoryExists(temp))
        {
            return new SaveWriteException(path, SaveWriteFailure.Blocked, $"a folder is in the place of the temporary file {temp}", e);
        }

        if (temp != path && strayTemp && e is UnauthorizedAccessException && files.FileExists(temp))
        {
            return new SaveWriteException(path, SaveWriteFailure.Blocked, $"the temporary file {temp}, left by a save that did not finish, cannot be replaced ({e.Message})", e);
        }

        if (e is UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new SaveWriteException(path, SaveWriteFailure.NoPermission, $"no permission to write {path} ({e.Message})", e);
        }

        if (IsDiskFull(e))
        {
            return new SaveWriteException(path, SaveWriteFailure.NoSpace, $"the disk is full writing {path} ({e.Message})", e);
        }

        return new SaveWriteException(path, SaveWriteFailure.Other, $"{path} could not be written ({e.Message})", e);
    }

    private static bool IsDiskFull(Exception e)
    {
        // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        var code = e.HResult & 0xFFFF;
        return e is IOException && (code == 28 || code == 0x70 || code == 0x27);
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var pair in values)
            {
                if (pair.Value.Problem is not null)
                {
                    writer.WritePropertyName(pair.Key);
                    pair.Value.Value.WriteTo(writer);
                    continue;
                }

                writer.WriteStartObject(pair.Key);
                writer.WriteString("type", pair.Value.Type);
                writer.WritePropertyName("value");
                pair.Value.Value.WriteTo(writer);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private enum ParseOutcome
    {
        Read,
        Unreadable,
        Newer,
    }

    private static ParseOutcome TryParse(byte[] bytes, out Dictionary<string, Entry> values, out string problem)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            // A text editor may save the file with a byte-order mark.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith(Utf8Bom))
            {
                text = text[Utf8Bom.Length..];
            }

            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                problem = "not a save file";
                return ParseOutcome.Unreadable;
            }

            if (!version.TryGetInt32(out var v) || v < 1)
            {
                problem = "unknown version " + version.GetRawText();
                return ParseOutcome.Unreadable;
            }

            if (v > FormatVersion)
            {
                problem = "format version " + v.ToString(CultureInfo.InvariantCulture) + ", this build reads up to " + FormatVersion.ToString(CultureInfo.InvariantCulture);
                return ParseOutcome.Newer;
            }

            foreach (var property in list.EnumerateObject())
            {
                var item = property.Value;
                if (item.ValueKind != JsonValueKind.Object)
                {
                    values[property.Name] = Entry.Broken("the entry is not an object", item.Clone());
                }
                else if (!item.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                {
                    values[property.Name] = Entry.Broken("the entry has no type", item.Clone());
                }
                else if (!item.TryGetProperty("value", out var value))
                {
                    values[property.Name] = Entry.Broken("the entry has no value", item.Clone());
                }
                else
                {
                    values[property.Name] = new Entry(type.GetString()!, value.Clone(), null);
                }
            }

            problem = string.Empty;
            return ParseOutcome.Read;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return ParseOutcome.Unreadable;
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>A stored value; a broken one keeps its raw text (<see cref="Value"/>) so a save writes it back as it was.</summary>
    private readonly record struct Entry(string Type, JsonElement Value, string? Problem)
    {
        public static Entry Broken(string problem, JsonElement raw) => new(string.Empty, raw, problem);
    }
}
