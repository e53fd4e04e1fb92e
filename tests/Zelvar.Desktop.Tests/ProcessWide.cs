namespace Zelvar.Desktop.Tests;

/// <summary>
/// What this test process has only once, which tests side by side must take turns at. The window
/// library's one window (with the DISPLAY it opens on) and the console are taken through locks:
/// <see cref="VirtualDisplay.Acquire"/> holds <see cref="Window"/> until the display is disposed, and
/// <see cref="GameProcess.RunInProcess"/> (the game's command line run in this process, its console
/// output captured) holds <see cref="Console"/>. A test class that changes anything else of the
/// process for a while (an environment variable the in-process game reads, a static of the desktop
/// layer) joins this collection, whose classes run one after another. A class whose game runs in a
/// process of its own (<see cref="WindowRunner"/>, <see cref="GameProcess.StartInfo"/>) needs none of it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessWide
{
    public const string Name = "this process's environment";

    /// <summary>Held while this process has a window of its own (<see cref="VirtualDisplay"/>).</summary>
    internal static readonly object Window = new();

    /// <summary>Held while the game's command line runs in this process with its console captured (<see cref="GameProcess.RunInProcess"/>).</summary>
    internal static readonly object Console = new();
}
