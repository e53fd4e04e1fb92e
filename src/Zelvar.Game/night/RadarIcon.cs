namespace Zelvar.Game.Night;

/// <summary>A radar icon shows its student's name under its dot: the name the player reads, in the language shown.</summary>
public sealed class RadarIcon : Behaviour
{
    public UiText? label;

    private bool named;

    /// <summary>Names the icon after the student of kind <paramref name="kindId"/> (its shown name; the object's name when the tables have none).</summary>
    public void NameAfter(string kindId)
    {
        if (label == null) return;
        named = true;
        var fallback = SceneObject.Name;
        Zelvar.Game.Texts.Lang.Bind(label, () => Zelvar.Game.Texts.Lang.Named("student." + kindId, fallback));
    }

    protected override void Start()
    {
        if (!named && label != null) label.Text = SceneObject.Name;
    }
}
