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
}
