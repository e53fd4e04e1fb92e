namespace Zelvar.Game.Tests;

/// <summary>
/// Test classes that run alone, after the others: those that measure a frame's allocations (a busy
/// machine makes the runtime allocate on the measuring thread too: tiering, lock inflation) and those
/// that wait on a real server with real timeouts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "runs alone";
}
