using System.Globalization;

namespace Zelvar.Game.Windows;

/// <summary>
/// A horizontal slider on its track image: pressed or dragged, the value follows the pointer along
/// the track; the arrow keys move it in steps while its row has the focus. <see cref="Changed"/> is
/// called on every move, <see cref="Released"/> once a drag or a key step is done.
/// </summary>
public sealed class SettingSlider : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float KeyStep = 0.05f;

    /// <summary>The part of the track that is filled (horizontal fill from the left).</summary>
    public UiImage? fill;

    /// <summary>The knob, moved along the track.</summary>
    public RectTransform? knob;

    /// <summary>The value as the player reads it ("0"–"100").</summary>
    public UiText? label;

    public Action<float>? Changed;
    public Action<float>? Released;

    private float value;
    private bool dragging;


    /// <summary>Shows <paramref name="v"/> without calling anyone (the window's showing).</summary>
    public void Show(float v)
    {
        value = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (fill != null) fill.FillAmount = value;
        if (knob != null)
        {
            var track = SceneObject.GetComponent<RectTransform>();
            float w = track?.Rect.Width ?? 0f;
            var p = knob.AnchoredPosition;
            knob.AnchoredPosition = new System.Numerics.Vector2(value * w, p.Y);
        }
        if (label != null) label.Text = MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the value as the player would: shown, then <see cref="Changed"/>.</summary>
    public void Set(float v)
    {
        Show(v);
        Changed?.Invoke(value);
    }

    /// <summary>One key step left (−1) or right (+1), heard at once.</summary>
    public void Step(int direction)
    {
        Set(MathF.Round((value + direction * KeyStep) / KeyStep) * KeyStep);
        Released?.Invoke(value);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        dragging = true;
        Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!dragging) return;
        dragging = false;
        Follow(eventData.Position);
        Released?.Invoke(value);
    }

    protected override void Update()
    {
        if (!dragging) return;
        if (!GameInput.PointerHeld)
        {
            dragging = false;
            Released?.Invoke(value);
            return;
        }
        Follow(GameInput.PointerPosition);
    }

    private void Follow(System.Numerics.Vector2 screenPoint)
    {
        var rect = SceneObject.GetComponent<RectTransform>()?.GetScreenRect();
        if (rect == null || rect.Value.Width <= 0f) return;
        float v = (screenPoint.X - rect.Value.X) / rect.Value.Width;
        v = Math.Clamp(v, 0f, 1f);
        if (v != value) Set(v);
    }
}
