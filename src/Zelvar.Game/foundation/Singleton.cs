namespace BaseLibrary;

/// <summary>
/// A scene singleton: the first live component of type T registers itself at creation; a second
/// one removes its whole scene object. The registration is runtime-scoped, so every new run starts
/// with none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static readonly RuntimeStatic<T?> instance = new(static () => null);

    /// <summary>The registered instance, or none before creation and after its object is destroyed.</summary>
    public static T? Instance => instance.Value;

    /// <summary>True while an instance is registered and still alive.</summary>
    public static bool isInit()
    {
        var i = instance.Value;
        return i != null && i.IsAlive;
    }

    /// <summary>
    /// The creation step. A duplicate destroys its whole object and stops there; derived classes run
    /// this first and end their own creation step when <see cref="Component.IsDestroyed"/> is then true.
    /// </summary>
    protected override void Awake()
    {
        var current = instance.Value;
        if (current != null && current != this && current.IsAlive)
        {
            SceneObject.Destroy();
            return;
        }
        instance.Value = (T)this;
    }

    protected sealed override void OnDestroy() => onDestroy();

    /// <summary>Runs when the component is destroyed; drops the registration when it is this object's.</summary>
    protected virtual void onDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }
}
