using System.Text.Json;
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Rendering;

/// <summary>
/// A post-processing profile: named effect settings (for example "Bloom.Intensity") as a JSON text resource,
/// <c>{ "Settings": { "Bloom.Intensity": 0.5 } }</c>. The desktop renderer draws no post-processing yet.
/// </summary>
public sealed class VolumeProfile
{
    /// <summary>The resource path the profile was loaded from; empty for one made in code.</summary>
    public string Name { get; set; } = string.Empty;

    public Dictionary<string, float> Settings { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The profile at resource path <paramref name="path"/>, or null (with a warning on the current engine's log).</summary>
    public static VolumeProfile? Load(string path) => Load(path, TextResources.DefaultRoot, GameEngine.CurrentOrNull?.Log);

    /// <inheritdoc cref="Load(string)"/>
    /// <exception cref="ArgumentException">The path is empty, rooted, or leaves <paramref name="root"/>.</exception>
    public static VolumeProfile? Load(string path, string root, EngineLog? log)
    {
        var text = TextResources.Load(path, root, log);
        if (text is null)
        {
            return null;
        }

        VolumeProfile? profile;
        try
        {
            profile = JsonUtility.FromJson<VolumeProfile>(text);
        }
        catch (JsonException e)
        {
            log?.Warning($"Volume profile '{path}' does not read: {e.Message}");
            return null;
        }

        if (profile is null)
        {
            log?.Warning($"Volume profile '{path}' is empty.");
            return null;
        }

        profile.Name = path;
        profile.Settings ??= new Dictionary<string, float>(StringComparer.Ordinal);
        return profile;
    }
}

/// <summary>Applies a post-processing profile where it stands.</summary>
public sealed class Volume : Component
{
    /// <summary>The volume's own profile; none until one is given.</summary>
    public VolumeProfile? Profile { get; set; }
}
