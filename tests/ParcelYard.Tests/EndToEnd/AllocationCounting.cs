using ParcelYard.Engine;
using ParcelYard.Utility;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// Tests that count the bytes a frame allocates run alone: some pools are shared by every engine of the process (the
/// tweens' completion sources), and another test drawing on them at the same moment would make a counted frame
/// allocate a new one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";

    /// <summary>
    /// Fills the caches the whole process shares and fills on first use (the texts of whole numbers and of small
    /// amounts), so a counted frame that shows a number for the first time does not make its text, whatever ran
    /// before. Call it before counting.
    /// </summary>
    public static void FillCaches()
    {
        for (var i = WholeNumberText.MinCached; i <= WholeNumberText.MaxCached; i++)
        {
            _ = WholeNumberText.Get(i);
        }

        for (var i = 0; i < 1000; i++)
        {
            _ = NumberFormatter.FormatNumber(i, 0, useSuffixes: false);
        }
    }
}
