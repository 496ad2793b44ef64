using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Assets;

/// <summary>
/// Text assets shipped in a "Resources" folder beside the program. A path is relative to that folder, with '/' (or
/// '\') between folders, and may leave out the extension: "Tutorials/Intro" finds Tutorials/Intro.json, else
/// Tutorials/Intro.txt, else a file named exactly so. Rooted paths and paths that climb out of the folder are refused.
/// </summary>
public static class TextResources
{
    public const string FolderName = "Resources";

    private static readonly string[] Extensions = [".json", ".txt"];

    /// <summary>AppContext.BaseDirectory/Resources.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>The text at <paramref name="path"/>, or null (with a warning on the current engine's log) when there is none.</summary>
    public static string? Load(string path) => Load(path, DefaultRoot, GameEngine.CurrentOrNull?.Log);

    /// <inheritdoc cref="Load(string)"/>
    /// <exception cref="ArgumentException">The path is empty, rooted, or leaves <paramref name="root"/>.</exception>
    public static string? Load(string path, string root, EngineLog? log)
    {
        var file = Find(path, root);
        if (file is null)
        {
            log?.Warning($"Text resource '{path}' not found in {root}.");
            return null;
        }

        return File.ReadAllText(file);
    }

    /// <summary>The file that <see cref="Load(string, string, EngineLog)"/> would read, or null.</summary>
    public static string? Find(string path, string root)
    {
        var full = Resolve(path, root);
        var hasKnownExtension = false;
        var extension = Path.GetExtension(full);
        foreach (var known in Extensions)
        {
            hasKnownExtension |= string.Equals(extension, known, StringComparison.OrdinalIgnoreCase);
        }

        if (hasKnownExtension && File.Exists(full))
        {
            return full;
        }

        foreach (var known in Extensions)
        {
            if (File.Exists(full + known))
            {
                return full + known;
            }
        }

        return !hasKnownExtension && File.Exists(full) ? full : null;
    }

    /// <summary>The full path of <paramref name="path"/> under <paramref name="root"/>, checked to stay inside it.</summary>
    /// <exception cref="ArgumentException">The path is empty, rooted, or leaves <paramref name="root"/>.</exception>
    public static string Resolve(string path, string root)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        if (path.Trim().Length == 0)
        {
            throw new ArgumentException("A resource path must not be empty.", nameof(path));
        }

        var relative = path.Replace('\\', '/');
        if (relative.StartsWith('/') || relative.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(relative) || relative.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource path '{path}' must be relative to the resources folder.", nameof(path));
        }

        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(rootFull, relative.Replace('/', Path.DirectorySeparatorChar)));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource path '{path}' leaves the resources folder.", nameof(path));
        }

        return full;
    }
}
