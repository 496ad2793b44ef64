namespace ParcelYard.Engine.Storage;

/// <summary>
/// Where the save file lives when no folder is given: "$XDG_DATA_HOME/ParcelYard", else
/// "$HOME/.local/share/ParcelYard". The folder is always absolute: a relative one would follow the folder the game
/// was started from, and a launch from elsewhere would start afresh. A home that does not exist (the "/nonexistent"
/// of system users) gives no folder rather than one nobody set up.
/// </summary>
public static class SaveFolders
{
    public const string AppFolderName = "ParcelYard";

    /// <summary>The folder from this process's environment, or null with <paramref name="problem"/> saying why none.</summary>
    public static string? FromEnvironment(out string problem) =>
        Derive(Environment.GetEnvironmentVariable, AccountHome, Directory.Exists, out problem);

    /// <summary>
    /// The folder from <paramref name="environment"/>; <paramref name="accountHome"/> is asked only when HOME is not
    /// set (the user database's entry). Null, with the reason in <paramref name="problem"/>, when none can be derived.
    /// </summary>
    public static string? Derive(Func<string, string?> environment, Func<string?> accountHome, Func<string, bool> folderExists, out string problem)
    {
        var data = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(data) && Path.IsPathRooted(data))
        {
            problem = string.Empty;
            return Path.Combine(data, AppFolderName);
        }

        // A relative XDG_DATA_HOME is to be ignored, as the base directory rules say.
        var dataNote = string.IsNullOrEmpty(data)
            ? "XDG_DATA_HOME is not set"
            : $"XDG_DATA_HOME ('{data}') is not an absolute path";
        var home = environment("HOME");
        var fromHome = !string.IsNullOrEmpty(home);
        if (!fromHome)
        {
            home = accountHome();
        }

        if (string.IsNullOrEmpty(home))
        {
            problem = $"no home folder is known (HOME is not set) and {dataNote}";
            return null;
        }

        var name = fromHome ? $"HOME ('{home}')" : $"the account's home folder ('{home}')";
        if (!Path.IsPathRooted(home))
        {
            problem = $"{name} is not an absolute path and {dataNote}";
            return null;
        }

        if (!folderExists(home))
        {
            problem = $"{name} does not exist and {dataNote}";
            return null;
        }

        problem = string.Empty;
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    private static string? AccountHome() =>
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}
