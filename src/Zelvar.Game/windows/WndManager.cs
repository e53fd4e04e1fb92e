using BaseLibrary;

namespace Zelvar.Game.Windows;

/// <summary>The window manager: the shared access point to screens, cameras and the night's state.</summary>
public sealed partial class WndManager : Singleton<WndManager>
{
}
