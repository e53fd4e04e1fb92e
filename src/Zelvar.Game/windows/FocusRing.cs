namespace Zelvar.Game.Windows;

/// <summary>
/// The keyboard and pad focus of a window without a marker of its own: an amber frame laid over the
/// focused button. Menu left/up and right/down move it through the buttons in order, confirm presses
/// the one it is on.
/// </summary>
public sealed class FocusRing
{
    private readonly UiImage ring;
    private int focus = -1;

    public FocusRing(UiImage ring)
    {
        this.ring = ring;
        ring.RaycastTarget = false;
        // An outline of four bars in the frame's colour, so the button's label stays readable under it.
        var colour = ring.Color;
        ring.Color = new Color(0, 0, 0, 0);
        ring.Sprite = null;
        (Vector2 Min, Vector2 Max, Vector2 Size)[] bars =
        {
            (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, Thickness)),
            (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, Thickness)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(Thickness, 0)),
            (new Vector2(1, 0), new Vector2(1, 1), new Vector2(Thickness, 0)),
        };
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = UiBuilder.Image(ring.SceneObject, "Bar" + i, Vector2.Zero, Vector2.Zero, colour);
            bar.RectTransform.Set(bars[i].Min, bars[i].Max, new Vector2(0.5f, 0.5f), Vector2.Zero, bars[i].Size);
            bar.RaycastTarget = false;
        }
        ring.SceneObject.SetActive(false);
    }

    private const float Thickness = 5f;


    /// <summary>Puts the frame on button <paramref name="index"/> of <paramref name="buttons"/> (none: hidden).</summary>
    public void Show(IReadOnlyList<UiButton> buttons, int index)
    {
        focus = buttons.Count == 0 ? -1 : Math.Clamp(index, -1, buttons.Count - 1);
        ring.SceneObject.SetActive(focus >= 0);
        if (focus < 0) return;
        ring.SceneObject.SetParent(buttons[focus].SceneObject, false);
        ring.RectTransform.Stretch(-6);
    }

    /// <summary>One frame of the menu actions over <paramref name="buttons"/>: true when something was moved or pressed.</summary>
    public bool Step(IReadOnlyList<UiButton> buttons)
    {
        int n = buttons.Count;
        if (n == 0) return false;
        int d = Controls.Pressed(GameAction.MenuLeft) || Controls.Pressed(GameAction.MenuUp) ? -1
            : Controls.Pressed(GameAction.MenuRight) || Controls.Pressed(GameAction.MenuDown) ? 1 : 0;
        if (d != 0)
        {
            Show(buttons, focus < 0 ? (d > 0 ? 0 : n - 1) : (focus + d + n) % n);
            return true;
        }
        if (focus >= 0 && Controls.MenuConfirm())
        {
            buttons[focus].Click();
            return true;
        }
        return false;
    }
}
