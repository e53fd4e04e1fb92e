namespace Zelvar.Engine.UI;

/// <summary>
/// A clickable control. A click is a press and a release over the same button; its listeners run on the
/// release. While the pointer is over it, pressed on it, or it is not interactable, its target graphic
/// is tinted.
/// </summary>
public sealed class UiButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [NotCloned] private UiEvent? _onClick;
    private Graphic? _target;
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;

    /// <summary>Listeners run when the button is clicked. A copy of a button starts with none.</summary>
    public UiEvent OnClick => _onClick ??= new UiEvent();

    /// <summary>The graphic that is tinted; by default the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target != null && _target.IsAlive ? _target : (_target = SceneObject?.GetComponent<Graphic>());
        set { _target = value; ApplyTint(); }
    }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>Clicks the button from code (runs the listeners when it is interactable and active).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) { _hovered = true; ApplyTint(); }
    void IPointerExitHandler.OnPointerExit(PointerEventData e) { _hovered = false; ApplyTint(); }
    void IPointerDownHandler.OnPointerDown(PointerEventData e) { _pressed = true; ApplyTint(); }
    void IPointerUpHandler.OnPointerUp(PointerEventData e) { _pressed = false; ApplyTint(); }
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        var g = TargetGraphic;
        if (g != null) g.Tint = Color.White;
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _hovered = _pressed = false;
    }

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !_interactable ? DisabledColor
            : _pressed && _hovered ? PressedColor
            : _hovered ? HighlightedColor
            : NormalColor;
    }
}
