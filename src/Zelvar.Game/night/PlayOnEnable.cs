namespace Zelvar.Game.Night;

/// <summary>Starts its object's sound source whenever the source is switched on (the door lights' buzz).</summary>
public sealed class PlayOnEnable : Behaviour
{
    private AudioSource? _source;
    private bool _wasOn;

    protected override void Update()
    {
        _source ??= SceneObject.GetComponent<AudioSource>();
        if (_source == null) return;
        bool on = _source.IsActiveAndEnabled;
        if (on && !_wasOn && !_source.IsPlaying) _source.Play();
        _wasOn = on;
    }
}
