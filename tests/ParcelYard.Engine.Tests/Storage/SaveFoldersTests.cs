/*
 * Runs SaveFolders.Derive over a table of environments, with the variables, the account lookup and
 * the folder check passed in as delegates, so the results do not hang on the machine's own
 * variables or folders. Each row expects either a folder or a problem, never both, and the test
 * checks both results against it.
 */
using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine.Tests.Storage;

public sealed class SaveFoldersTests
{
    /// <summary>XDG_DATA_HOME, HOME, the account's home (asked when HOME is unset), then the folder or the start of the problem.</summary>
    public static TheoryData<string?, string?, string?, string?, string?> Cases => new()
    {
        { "/data", "/home/ann", null, "/data/ParcelYard", null },
        { null, "/home/ann", null, "/home/ann/.local/share/ParcelYard", null },
        { "", "/home/ann", null, "/home/ann/.local/share/ParcelYard", null },
        { "relative", "/home/ann", null, "/home/ann/.local/share/ParcelYard", null },
        { null, null, "/home/ann", "/home/ann/.local/share/ParcelYard", null },
        { null, "/nonexistent", null, null, "HOME ('/nonexistent') does not exist and XDG_DATA_HOME is not set" },
        { "rel", "home", null, null, "HOME ('home') is not an absolute path and XDG_DATA_HOME ('rel') is not an absolute path" },
        { null, null, "/nonexistent", null, "the account's home folder ('/nonexistent') does not exist" },
        { null, null, "", null, "no home folder is known (HOME is not set) and XDG_DATA_HOME is not set" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_save_folder_is_absolute_or_there_is_none(string? data, string? home, string? account, string? folder, string? problem)
    {
        // A null value and a missing name both come back from GetValueOrDefault as null, which is
        // how a row leaves a variable unset.
        var variables = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["HOME"] = home };

        // Only /home/ann and /data exist here, so /nonexistent fails the folder check although it
        // is absolute.
        var found = SaveFolders.Derive(name => variables.GetValueOrDefault(name), () => account, path => path == "/home/ann" || path == "/data", out var why);

        Assert.Equal(folder, found);
        if (problem is null)
        {
            Assert.Empty(why);
        }
        else
        {
            Assert.StartsWith(problem, why, StringComparison.Ordinal);
        }
    }
}
