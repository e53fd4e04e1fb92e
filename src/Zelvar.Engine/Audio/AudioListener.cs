namespace Zelvar.Engine.Audio;

/// <summary>
/// The ears of the scene, normally on the camera: positional sources are attenuated by their distance
/// to it and panned by its orientation (its right, +x local, is the right channel).
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly RuntimeStatic<List<AudioListener>> EnabledListeners = new(() => new List<AudioListener>());

    protected internal override void OnEnable()
    {
        var l = EnabledListeners.Value;
        l.Remove(this);
        l.Add(this);
    }

    protected internal override void OnDisable() => EnabledListeners.Value.Remove(this);

    /// <summary>
    /// The listener heard through: the one on the active camera's object, else the latest enabled one;
    /// none when the scene has no enabled listener.
    /// </summary>
    public static AudioListener? Active
    {
        get
        {
            var list = EnabledListeners.Value;
            if (list.Count == 0) return null;
            var cam = Camera.Active;
            if (cam != null)
                for (int i = 0; i < list.Count; i++)
                    if (list[i].SceneObject == cam.SceneObject && list[i].IsActiveAndEnabled) return list[i];
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }
}
