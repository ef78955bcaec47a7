namespace Rookshot.Desktop.Tests;

/// <summary>Tests that build a runtime in this process take turns (they share the log's captures); the programs the other tests start are processes of their own.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWorldCollection
{
    public const string Name = "a runtime in this process";
}
