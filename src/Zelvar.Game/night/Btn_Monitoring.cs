/*
 * Passes clicks on its own object's button to the play window's InMonitoring, dropping them while
 * that window is missing or its inCut is set.
 */
using Zelvar.Game.Students;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>The tablet toggle on the night's screen; the same toggle as the Q key.</summary>
public sealed class Btn_Monitoring : Behaviour
{
    protected override void Awake()
    {
        var button = SceneObject.GetComponent<UiButton>();
        if (button == null)
        {
            Log.Error("Btn_Monitoring 需要按钮组件");
            return;
        }
        button.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        var play = WndManager.Instance?.basicRoot;
        if (play == null || play.inCut) return;
        play.InMonitoring();
        // Reached only by an accepted click; a dropped one leaves the colour alone.
        var img = SceneObject.GetComponent<UiImage>();
        if (img != null) img.Color = new Color(1, 1, 1, 1);
    }
}
