namespace Zelvar.Game.Night;

/// <summary>A radar icon shows the name it was given (the student's) under its dot.</summary>
public sealed class RadarIcon : Behaviour
{
    public UiText? label;

    protected override void Start()
    {
        if (label != null) label.Text = SceneObject.Name;
    }
}
