using Xunit;

namespace Rookshot.Tests;

/// <summary>
/// Tests that count the bytes their thread allocates run alone, after the rest: beside other tests
/// the count picked up a few kilobytes that the frames it measured never asked for.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "counted allocations";
}
