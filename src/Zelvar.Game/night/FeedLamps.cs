using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// Lights a watched room's lamps only while its camera is on screen: group i belongs to camera
/// i + 1. The office view and the other rooms pay nothing for them.
/// </summary>
public sealed class FeedLamps : Behaviour
{
    public List<SceneObject> groups = new();
    private int _shown = -1;

    protected override void LateUpdate()
    {
        var wm = WndManager.Instance;
        int now = wm == null ? 0 : wm.nowCameraIndex;
        if (now == _shown) return;
        for (int i = 0; i < groups.Count; i++)
        {
            bool on = i == now - 1;
            if (groups[i].ActiveSelf != on) groups[i].SetActive(on);
        }
        _shown = now;
    }
}
