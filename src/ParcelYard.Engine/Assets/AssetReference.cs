namespace ParcelYard.Engine.Assets;

/// <summary>
/// Points at one catalogue asset by its reference key (<see cref="AssetGUID"/>), independent of the address it is
/// registered under. An empty key points at nothing.
/// </summary>
public sealed class AssetReference : IEquatable<AssetReference>
{
    public AssetReference(string? guid)
    {
        AssetGUID = guid ?? string.Empty;
    }

    public string AssetGUID { get; }

    /// <summary>False for an empty key; such a reference never loads.</summary>
    public bool RuntimeKeyIsValid() => AssetGUID.Length > 0 && !string.IsNullOrWhiteSpace(AssetGUID);

    public bool Equals(AssetReference? other) => other is not null && string.Equals(AssetGUID, other.AssetGUID, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is AssetReference other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(AssetGUID);

    public override string ToString() => "[" + AssetGUID + "]";
}
