namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Tests that count the bytes their frames allocate run alone, one after another: some pools and caches are shared
/// by every engine of the process, and another test drawing on them at the same moment would make a counted frame
/// allocate.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";
}
