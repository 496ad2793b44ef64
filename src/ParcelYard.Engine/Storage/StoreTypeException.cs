namespace ParcelYard.Engine.Storage;

/// <summary>A key was loaded as a type other than the one it was saved with.</summary>
public sealed class StoreTypeException : InvalidCastException
{
    public StoreTypeException(string key, string storedType, string requestedType)
        : base($"Save key '{key}' holds a value of type {storedType}, which cannot be loaded as {requestedType}.")
    {
        Key = key;
        StoredType = storedType;
        RequestedType = requestedType;
    }

    public string Key { get; }

    /// <summary>Type tag written with the value (see <see cref="KeyValueStore.TypeTagOf"/>).</summary>
    public string StoredType { get; }

    public string RequestedType { get; }
}
