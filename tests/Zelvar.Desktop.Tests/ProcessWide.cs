namespace Zelvar.Desktop.Tests;

/// <summary>
/// The test classes that use what this test process has only once, one class after another (beside
/// the other classes, which run side by side): the console (Program.Main run in-process prints to it,
/// and <see cref="GameProcess.RunInProcess"/> captures it), environment variables a test sets for
/// the game, and the window library's one window with the DISPLAY it opens on (<see cref="VirtualDisplay"/>).
/// A class that does any of these joins this collection; a class whose game runs in a process of
/// its own (<see cref="WindowRunner"/>, <see cref="XServer"/>) does not need to.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessWide
{
    public const string Name = "this process's console, environment and window";

    /// <summary>Held while this process has a window (<see cref="VirtualDisplay"/>) or runs the game's command line in-process (<see cref="GameProcess.RunInProcess"/>): one at a time, whatever collection a test is in.</summary>
    internal static readonly object Window = new();
}
