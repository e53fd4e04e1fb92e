/*
 * Holds the string of a text entry and keeps its display and listeners in step with it. A click
 * leads to Focus, which registers the field with UiSystem, and while focused Update reads typed
 * text and keys from the runtime's input. Typing and Backspace both assign Text, whose setter
 * applies the limit, refreshes the graphics and then calls the value listeners. EndEdit gives up
 * the focus and reports the final text.
 */
namespace Zelvar.Engine.UI;

/// <summary>
/// A one-line text entry. A click on it starts editing; typed characters are appended, Backspace
/// deletes the last one, Enter or a press elsewhere ends the edit. <see cref="TextComponent"/> shows
/// the text; <see cref="Placeholder"/> is shown while the text is empty.
/// </summary>
public sealed class UiInputField : Behaviour, IPointerClickHandler
{
    private string _text = string.Empty;
    [NotCloned] private UiEvent<string>? _onValueChanged;
    [NotCloned] private UiEvent<string>? _onEndEdit;

    public UiText? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }

    /// <summary>At most this many characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    public UiEvent<string> OnValueChanged => _onValueChanged ??= new UiEvent<string>();
    public UiEvent<string> OnEndEdit => _onEndEdit ??= new UiEvent<string>();

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? string.Empty;
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            // Typing "d" into "abc" with a limit of 3 cuts back to "abc" and stops here: the
            // graphics are refreshed, but no listener hears of a change.
            if (v == _text) { Refresh(); return; }
            _text = v;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsFocused = true;
        UiSystem.For(Runtime)?.SetFocus(this);
    }

    /// <summary>Ends editing (runs the end-edit listeners once).</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        // Cleared before the calls below, so a nested EndEdit, say from a listener that disables
        // the field, returns at the check above.
        IsFocused = false;
        UiSystem.For(Runtime)?.ClearFocus(this);
        OnEndEdit.Invoke(_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Focus();

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = Runtime!.Input;
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            // Control characters are not text.
            bool plain = true;
            for (int i = 0; i < typed.Length; i++) if (char.IsControl(typed[i])) { plain = false; break; }
            if (plain) Text = _text + typed;
            else
            {
                var sb = new System.Text.StringBuilder(_text);
                for (int i = 0; i < typed.Length; i++) if (!char.IsControl(typed[i])) sb.Append(typed[i]);
                Text = sb.ToString();
            }
        }
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length - 1;
            // A character stored as a surrogate pair goes whole: "a" plus one emoji has length 3,
            // so cut moves from 2 to 1 and "a" remains.
            if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
            Text = _text[..cut];
        }
        // Checked last, so text typed in the same frame is part of what the end-edit listeners
        // get.
        if (input.GetKeyDown(Key.Enter)) EndEdit();
    }

    protected internal override void OnDisable() => EndEdit();

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        // Drops the focus without running the end-edit listeners, unlike EndEdit.
        IsFocused = false;
    }

    private void Refresh()
    {
        if (TextComponent != null && TextComponent.IsAlive) TextComponent.Text = _text;
        // A placeholder on the field's own object is left alone, since deactivating it would
        // switch off the field too.
        if (Placeholder != null && Placeholder.IsAlive && Placeholder.SceneObject != SceneObject)
            Placeholder.SceneObject.SetActive(_text.Length == 0);
    }
}
