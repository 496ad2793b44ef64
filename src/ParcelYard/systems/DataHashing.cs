/*
 * Fingerprints values and reads saved envelopes that carry a value, its timestamp and its hash.
 * DataHashingService hashes a value's JSON text and compares the result with an expected hash.
 * LocalDataLoader fetches a SaveData envelope through ISaveService and uses SaveData.Empty as the
 * mark for "nothing usable", so the envelope's equality decides whether the caller gets the stored
 * value or its default. The loader does not check the hash; a caller that wants that check calls
 * IsDataTampered itself.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using ParcelYard.Utility;

namespace ParcelYard.Systems;

public interface IDataHashingService
{
    string HashData<T>(T data);

    bool IsDataTampered<T>(T data, string? expectedHash);
}

/// <summary>SHA-256 of a value's JSON text, in Base64.</summary>
public sealed class DataHashingService : IDataHashingService
{
    /// <summary>
    /// Without IncludeFields a type made of public fields, such as CurrencyDto, would serialize as
    /// "{}" and all its instances would share one hash. Changing any option that alters the JSON
    /// text changes the hashes, so stored ones would stop matching.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// The hash covers the JSON text, so renaming or reordering members changes it though the
    /// values are equal. T counts as well: a value passed as its base class is written with the
    /// base members only. Null data hashes the text "null". The 32 hash bytes give 44 Base64
    /// characters.
    /// </summary>
    public string HashData<T>(T data)
    {
        var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(data, Options));
        return Convert.ToBase64String(SHA256.HashData(bytes));
    }

    /// <summary>
    /// A null or empty expected hash counts as tampered, and the data is then not hashed at all.
    /// The comparison is ordinal because letter case carries meaning in Base64.
    /// </summary>
    public bool IsDataTampered<T>(T data, string? expectedHash) =>
        string.IsNullOrEmpty(expectedHash) || !string.Equals(HashData(data), expectedHash, StringComparison.Ordinal);
}

/// <summary>A saved value with the moment it was made and its fingerprint.</summary>
public readonly struct SaveData<T> : IEquatable<SaveData<T>>
{
    // Named for the store: without it a struct is read back through its implicit empty constructor, as the default.
    [JsonConstructor]
    public SaveData(T data, DateTime timestamp, string? hash)
    {
        // The serializer matches constructor parameters to the properties by name, ignoring case,
        // so a parameter and its property must be renamed together.
        Data = data;
        Timestamp = timestamp;
        Hash = hash;
    }

    public T Data { get; }

    public DateTime Timestamp { get; }

    public string? Hash { get; }

    /// <summary>
    /// Equal to default(SaveData&lt;T&gt;), since DateTime.MinValue is the default DateTime. A real
    /// envelope differs from it as soon as it has a timestamp or a hash, even when its Data is 0 or
    /// null.
    /// </summary>
    public static SaveData<T> Empty => new(default!, DateTime.MinValue, null);

    /// <summary>
    /// Data is compared with the default comparer of T, so a class without its own Equals matches
    /// only the same instance; two envelopes read separately from one key can then differ.
    /// </summary>
    public bool Equals(SaveData<T> other) =>
        EqualityComparer<T>.Default.Equals(Data, other.Data) && Timestamp == other.Timestamp && string.Equals(Hash, other.Hash, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SaveData<T> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Data, Timestamp, Hash);

    public static bool operator ==(SaveData<T> left, SaveData<T> right) => left.Equals(right);

    public static bool operator !=(SaveData<T> left, SaveData<T> right) => !left.Equals(right);
}

/// <summary>A dictionary kept as two parallel lists.</summary>
public sealed class SerializableDictionary<TKey, TValue>
    where TKey : notnull
{
    /// <summary>
    /// The two lists are paired by position: values[i] belongs to keys[i]. Code that changes one
    /// list directly must change the other in the same way.
    /// </summary>
    public List<TKey> keys = new();
    public List<TValue> values = new();

    /// <summary>
    /// Stops at the shorter list, so three keys with two values give two entries. For a repeated
    /// key the later value wins.
    /// </summary>
    public Dictionary<TKey, TValue> ToDictionary()
    {
        var result = new Dictionary<TKey, TValue>();
        for (var i = 0; i < keys.Count && i < values.Count; i++)
        {
            result[keys[i]] = values[i];
        }

        return result;
    }

    /// <summary>
    /// Replaces the earlier content instead of adding to it. The dictionary must not be null.
    /// </summary>
    public void FromDictionary(Dictionary<TKey, TValue> dictionary)
    {
        keys.Clear();
        values.Clear();
        foreach (var (key, value) in dictionary)
        {
            keys.Add(key);
            values.Add(value);
        }
    }
}

public interface IDataLoader
{
    Task<T> LoadData<T>(string key, T defaultValue);
}

public interface INetworkSaveService
{
    Task SyncToCloud<T>(string key, T data);
}

public interface IConflictResolutionService
{
    Task<T> ResolveConflict<T>(string key, T defaultValue, SaveData<T>? localData, SaveData<T>? cloudData);
}

/// <summary>Reads a saved envelope from the local store, falling back to the default on any problem.</summary>
public sealed class LocalDataLoader : IDataLoader
{
    private readonly ISaveService _localSaveService;
    private readonly IDebugLogger _logger;

    public LocalDataLoader(ISaveService localSaveService, IDebugLogger logger)
    {
        _localSaveService = localSaveService;
        _logger = logger;
    }

    /// <summary>
    /// A missing key, an envelope equal to Empty and an exception while loading all end in
    /// defaultValue, and only the exception is logged as an error. The task is already complete on
    /// return.
    /// </summary>
    public Task<T> LoadData<T>(string key, T defaultValue)
    {
        if (!_localSaveService.HasKey(key))
        {
            _logger.Log("Key '" + key + "' not found. Returning default value.", nameof(LoadData));
            return Task.FromResult(defaultValue);
        }

        try
        {
            // Empty is also what LocalSaveService hands back for an entry it cannot read, so the
            // comparison below covers damaged entries as well as blank ones.
            var envelope = _localSaveService.Load(key, SaveData<T>.Empty);
            var result = envelope != SaveData<T>.Empty ? envelope.Data : defaultValue;
            _logger.Log("Loaded data is " + envelope.Data, nameof(LoadData));
            return Task.FromResult(result);
        }
        catch (Exception e)
        {
            _logger.LogError("Error loading local data: " + e.Message, nameof(LoadData));
            return Task.FromResult(defaultValue);
        }
    }
}

public sealed class CloudSave : ISaveService
{
    public bool HasKey(string key) => throw new NotImplementedException();

    public void Save<T>(string key, T data) => throw new NotImplementedException();

    public T Load<T>(string key, T defaultValue) => throw new NotImplementedException();

    public Task Warmup() => throw new NotImplementedException();

    // The container disposes what it holds when a scope ends; a throwing Dispose would break that teardown.
    public void Dispose()
    {
    }
}

public sealed class HybridSaveService : ISaveService, INetworkSaveService
{
    public bool HasKey(string key) => throw new NotImplementedException();

    public void Save<T>(string key, T data) => throw new NotImplementedException();

    public T Load<T>(string key, T defaultValue) => throw new NotImplementedException();

    public Task Warmup() => throw new NotImplementedException();

    public void Dispose()
    {
    }

    public Task SyncToCloud<T>(string key, T data) => throw new NotImplementedException();
}

public sealed class CloudDataLoader : IDataLoader
{
    private readonly INetworkStatusService? _networkStatusService = null;
    private readonly IDebugLogger? _logger = null;
    private readonly ISaveService? _cloudSaveService = null;

    public Task<T> LoadData<T>(string key, T defaultValue)
    {
        _ = (_networkStatusService, _logger, _cloudSaveService);
        throw new NotImplementedException();
    }
}

public sealed class DataConflictResolutionService : IConflictResolutionService
{
    // The resolver's collaborators, for when cloud saves exist; it is built with none and resolves nothing yet.
#pragma warning disable CS0169, IDE0051
    private readonly ISaveService? _localSaveService;
    private readonly IDebugLogger? _logger;
    private readonly ISaveService? _cloudSaveService;
    private readonly IDataHashingService? _hashingService;
#pragma warning restore CS0169, IDE0051

    public Task<T> ResolveConflict<T>(string key, T defaultValue, SaveData<T>? localData, SaveData<T>? cloudData) =>
        throw new NotImplementedException();
}
