using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// What the tablet lets through: while a camera is shown, the sounds in that camera's room are also
/// heard from the tablet's speaker, centred and at <see cref="Gain"/> of their own volume however far
/// off the room is; the office stays the one listener (the sides and distances it hears are unchanged).
/// </summary>
public sealed class TabletSound : Behaviour
{
    public const float Gain = 0.6f;

    /// <summary>The watched room of each camera by its index in the window manager's list (index 0, the office, has none): min x, max x, min z, max z.</summary>
    public readonly List<float[]?> rooms = new();

    private int _shown = -1;

    protected override void LateUpdate()
    {
        int k = WndManager.Instance?.nowCameraIndex ?? 0;
        if (k == _shown) return;
        _shown = k;
        var rect = k > 0 && k < rooms.Count ? rooms[k] : null;
        if (rect == null) AudioSystem.Current.ClearPickup();
        else AudioSystem.Current.SetPickup(rect[0], rect[1], rect[2], rect[3], Gain);
    }

    protected override void OnDestroy() => AudioSystem.Current.ClearPickup();
}
