using Zelvar.Game.Night;
using Zelvar.Game.Windows;

namespace Zelvar.Tools.Simulator;

/// <summary>
/// The hands of a scripted player in its office, whatever presses for them (the buttons directly, or
/// the keys and the pad): what they know of their own doors and tablet is read the same way.
/// </summary>
internal abstract class OfficeHands(WndManager manager, PlayWnd play) : IOfficeHands
{
    protected static CursorManager? Office => CursorManager.Instance;

    public bool LeftDoorClosed => Office?.LeftDoorDown ?? false;
    public bool RightDoorClosed => Office?.RightDoorDown ?? false;
    public bool TabletUp => manager.nowCameraIndex != 0 || (play.inCut && play.IsInvoking(nameof(PlayWnd.ToMonitoring)));
    public bool TabletBusy => play.inCut;
    public int CameraCount => Math.Max(0, manager.cameras.Count - 1);

    public abstract void Light(bool left, bool on);
    public abstract void Door(bool left, bool closed);
    public abstract void ToggleTablet();
    public abstract void PickCamera(int camera);
}
