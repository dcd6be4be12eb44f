namespace Engine.Tests;

/// <summary>Tests that change process-wide state (input, resource root, asset caches) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
