using Zelvar.Game.Persistence;

namespace Zelvar.Game.Night;

/// <summary>
/// The tablet's map folds down to its header strip with the button in its corner, so the camera's
/// picture shows whole; the cameras still come by their keys. The player's choice is kept in the
/// settings for every later night.
/// </summary>
public sealed class MapFold : Behaviour
{
    /// <summary>The header strip the folded map keeps (canvas units).</summary>
    public const float FoldedHeight = 56f;

    public RectTransform? map;
    public SceneObject? rooms, markers;
    public UiText? arrow;
    public Vector2 openSize;

    /// <summary>Whether the map is folded now.</summary>
    public bool Folded { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Apply(GameSettings.Current.MapFolded);
    }

    /// <summary>The button: folds or unfolds, and remembers it.</summary>
    public void Toggle()
    {
        GameSettings.Current.MapFolded = !Folded;
        Apply(!Folded);
    }

    public void Apply(bool folded)
    {
        Folded = folded;
        if (map != null) map.SizeDelta = folded ? new Vector2(openSize.X, FoldedHeight) : openSize;
        rooms?.SetActive(!folded);
        markers?.SetActive(!folded);
        if (arrow != null) arrow.Text = folded ? "▲" : "▼";
    }
}
