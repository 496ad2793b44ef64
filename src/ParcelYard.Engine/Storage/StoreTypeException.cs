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

/// <summary>A key's value is there but cannot be read back (a malformed entry, a value that does not fit its type).</summary>
public sealed class UnreadableValueException : FormatException
{
    public UnreadableValueException(string key, string problem, Exception? inner = null)
        : base($"Save key '{key}' cannot be read: {problem}.", inner)
    {
        Key = key;
    }

    public string Key { get; }
}

public enum SaveWriteFailure
{
    /// <summary>Something is in the way: a folder where the file goes, a stray temporary file, a newer file.</summary>
    Blocked,
    NoPermission,
    NoSpace,
    Other,
}

/// <summary>A save could not be written; the message names the path and what stopped it.</summary>
public sealed class SaveWriteException : IOException
{
    public SaveWriteException(string path, SaveWriteFailure failure, string cause, Exception? inner = null)
        : base(cause, inner)
    {
        Path = path;
        Failure = failure;
    }

    public string Path { get; }

    public SaveWriteFailure Failure { get; }
}
