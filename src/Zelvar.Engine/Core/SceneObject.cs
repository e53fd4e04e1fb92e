namespace Zelvar.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a place in the hierarchy and a list of components.
/// Objects made with <see cref="SceneObject(string)"/> are live in the current runtime's scene;
/// objects made with <see cref="CreateTemplate"/> are kept out of the scene until instantiated.
/// Destroying an object takes effect at once (its subtree is disabled, told it is destroyed and
/// detached); the runtime drops it from its update lists at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private readonly List<SceneObject> _children = new(4);
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name = "Object") : this(name, Runtime.Current, live: true) { }

    private SceneObject(string name, Runtime? runtime, bool live)
    {
        _name = name;
        Runtime = live ? runtime : null;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Runtime?.AddRoot(this);
    }

    /// <summary>Makes an object tree root that lives outside the scene (a template).</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, live: false);

    public string Name { get => _name; set => _name = value ?? string.Empty; }

    /// <summary>The runtime whose scene holds this object, or none for templates.</summary>
    public Runtime? Runtime { get; private set; }

    public bool IsTemplate => Runtime == null && !IsDestroyed;

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public int ChildCount => _children.Count;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Marked to survive a scene load (the game has one scene; the mark is kept and reported).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public void MarkSurviveSceneLoad() => SurvivesSceneLoad = true;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a child name or a "/"-separated path of names; none when missing.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var span = path.AsSpan(start, end - start);
            SceneObject? next = null;
            if (span.Length == 0)
            {
                next = current;
            }
            else
            {
                foreach (var c in current._children)
                    if (span.SequenceEqual(c._name)) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>The "/"-separated path of names from the root down to this object.</summary>
    public string Path => Parent == null ? _name : Parent.Path + "/" + _name;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime?.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Moves this object under a new parent (none: to the scene root). World pose is kept when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent || IsDestroyed) return;
        if (parent != null)
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new InvalidOperationException("An object cannot be parented under its own subtree.");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else Runtime?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Runtime != Runtime) AdoptRuntime(parent.Runtime);
        }
        else Runtime?.AddRoot(this);
        if (keepWorldPose)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        bool isActive = ActiveInHierarchy;
        if (Runtime != null && wasActive != isActive) Runtime.OnHierarchyActiveChanged(this, isActive);
    }

    private void AdoptRuntime(Runtime? runtime)
    {
        // A template subtree moved under a live object becomes live (and the reverse).
        Runtime = runtime;
        foreach (var c in _components)
            if (runtime != null) runtime.Register(c);
        foreach (var child in _children) child.AdoptRuntime(runtime);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds an already built component. Its creation step runs at once when the object is live and active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{_name}'.");
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        Runtime?.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Runtime != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys this object and its subtree at once; see the class remarks.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        if (wasActive) Runtime?.OnHierarchyActiveChanged(this, false);
        MarkDestroyed();
        if (Parent != null) Parent._children.Remove(this);
        else Runtime?.RemoveRoot(this);
        Parent = null;
    }

    private void MarkDestroyed()
    {
        // Children first, so a parent's destroy step still sees a consistent subtree above it.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].MarkDestroyed();
        IsDestroyed = true;
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].DestroyNow();
        Runtime?.StopRoutinesOf(this);
    }

    /// <summary>Makes an independent copy of this object (live or template) under a parent.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => ObjectCloner.Instantiate(this, parent, Runtime.Current);

    internal static SceneObject CreateForClone(string name, Runtime? runtime, bool active)
    {
        var o = new SceneObject(name, runtime, live: false) { _activeSelf = active };
        return o;
    }

    internal void AttachClonedChild(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void MakeLive(Runtime runtime, SceneObject? parent)
    {
        Runtime = runtime;
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
        }
        else runtime.AddRoot(this);
        RegisterTree(runtime);
    }

    private void RegisterTree(Runtime runtime)
    {
        Runtime = runtime;
        foreach (var child in _children) child.Runtime = runtime;
        foreach (var c in _components) runtime.Register(c, deferActivation: true);
        foreach (var child in _children) child.RegisterTree(runtime);
    }

    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        if (c is Transform) return;
        _components.Add(c);
    }

    public override string ToString() => _name;
}
