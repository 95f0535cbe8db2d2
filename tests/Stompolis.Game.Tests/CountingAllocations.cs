namespace Stompolis.Game.Tests;

/// <summary>
/// Tests that count the bytes their own thread allocates run by themselves, after the others:
/// while other tests run and collect beside them, the runtime now and then makes a few kilobytes
/// (2–8 KB seen) on the counting thread. Alone, the count is exact.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CountingAllocations
{
    public const string Name = "Counting a thread's allocations";
}
