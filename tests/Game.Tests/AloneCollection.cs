namespace Game.Tests;

/// <summary>Tests that read process-wide figures (memory after a collection) run when nothing else does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
