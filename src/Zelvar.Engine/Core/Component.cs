namespace Zelvar.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object carrying this component; set when attached.</summary>
    public SceneObject SceneObject => _object!;

    public Transform Transform => _object!.Transform;

    public string Name => _object?.Name ?? string.Empty;

    public bool IsDestroyed { get; private set; }

    /// <summary>True when the component is alive: attached and not destroyed.</summary>
    public bool IsAlive => _object != null && !IsDestroyed;

    internal void Attach(SceneObject o) => _object = o;

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Destroys only this component (not its object).</summary>
    public void DestroyComponent()
    {
        if (IsDestroyed || this is Transform) return;
        if (this is Behaviour b && b.SceneObject.ActiveInHierarchy) b.Runtime?.Deactivate(b);
        DestroyNow();
        _object?.RemoveComponent(this);
    }

    internal virtual void OnDestroyed() { }

    /// <summary>Called on a fresh copy after cloning, with the map from original objects and components to their copies.</summary>
    protected internal virtual void OnCloned(IReadOnlyDictionary<object, object> map) { }

    internal void ResetForClone()
    {
        _object = null;
        IsDestroyed = false;
        ResetEngineState();
    }

    internal virtual void ResetEngineState() { }
}
