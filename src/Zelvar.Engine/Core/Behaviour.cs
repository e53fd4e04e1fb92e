using System.Reflection;

namespace Zelvar.Engine;

/// <summary>
/// A component with a life cycle: creation (<see cref="Awake"/>), enable, start (before its first
/// per-frame step), per-frame, late, disable and destroy steps, plus routines and delayed calls.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// The requested setting, which can be true while EnabledInEffect is false, for example under
    /// an inactive object.
    /// </summary>
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledInEffect;
    internal bool PendingStart;
    internal bool Registered;
    /// <summary>
    /// The delegates are bound to this instance, so a clone must not inherit them; ResetEngineState
    /// drops them.
    /// </summary>
    private Dictionary<string, Action>? _invokeCache;

    public Runtime? Runtime => SceneObject?.Runtime;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var rt = Runtime;
            // Before awakening, or without a runtime, only the flag is stored.
            if (rt == null || !Awoken || IsDestroyed) return;
            // Under an inactive hierarchy enabling only records the wish. Disabling reaches the
            // runtime only if the component was in effect, so it is not disabled twice.
            if (value && SceneObject.ActiveInHierarchy) rt.Enable(this);
            else if (!value && EnabledInEffect) rt.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && EnabledInEffect && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// DestroyNow calls this once, after setting IsDestroyed, so IsActiveAndEnabled is already
    /// false here. Disabling comes first, so calls or routines started during it are still swept up
    /// by the next two steps. OnDestroy runs last, and only for a component that was awoken.
    /// </summary>
    internal override void OnDestroyed()
    {
        var rt = Runtime;
        rt?.NoteDestroyed();
        if (EnabledInEffect) rt?.Disable(this);
        rt?.CancelInvokes(this);
        rt?.StopRoutines(this);
        if (Awoken) OnDestroy();
    }

    /// <summary>
    /// Run on a clone through ResetForClone, so that the copy starts its own life cycle. The
    /// enabled setting is left as it is.
    /// </summary>
    internal override void ResetEngineState()
    {
        Awoken = Started = EnabledInEffect = PendingStart = Registered = false;
        _invokeCache = null;
    }

    // ---- routines ----

    /// <summary>Starts a routine; its first pass runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine, string? name = null)
    {
        // Throws without a runtime, whereas delayed calls are silently dropped in that case.
        var rt = Runtime ?? throw new InvalidOperationException("Routines need a live object.");
        return rt.StartRoutine(this, routine, name);
    }

    /// <summary>Starts the routine method of this component with the given name and at most one argument.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        var method = FindMethod(GetType(), methodName, typeof(IEnumerator<Wait>), argument);
        if (method == null)
        {
            Log.Error($"Routine '{methodName}' not found on {GetType().Name}");
            return null;
        }
        // A routine without an argument is called through a delegate; only one with an argument goes
        // through reflection's invoke (which builds a call stub at run time).
        var it = method.GetParameters().Length == 0
            ? method.CreateDelegate<Func<IEnumerator<Wait>>>(this)()
            : (IEnumerator<Wait>)method.Invoke(this, [argument])!;
        return StartRoutine(it, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        // A routine owned by another component is left running.
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopRoutine(string name) => Runtime?.StopRoutines(this, name);

    public void StopAllRoutines() => Runtime?.StopRoutines(this);

    // ---- delayed calls by operation name ----

    /// <summary>Calls this component's parameterless operation <paramref name="methodName"/> after a delay of game time.</summary>
    public void Invoke(string methodName, float delay) => ScheduleInvoke(methodName, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => ScheduleInvoke(methodName, delay, repeatRate);

    /// <summary>
    /// Resolves the name when scheduling, so an unknown one is logged now and not when the delay
    /// ends. Invoke passes -1 as the repeat, InvokeRepeating its interval.
    /// </summary>
    private void ScheduleInvoke(string methodName, float delay, float repeat)
    {
        var rt = Runtime;
        if (rt == null) return;
        var action = ResolveInvoke(methodName);
        if (action == null) return;
        rt.ScheduleInvoke(this, methodName, action, delay, repeat);
    }

    public void CancelInvoke(string methodName) => Runtime?.CancelInvokes(this, methodName);

    public void CancelInvoke() => Runtime?.CancelInvokes(this);

    public bool IsInvoking(string methodName) => Runtime?.IsInvoking(this, methodName) ?? false;

    public bool IsInvoking() => Runtime?.IsInvoking(this, null) ?? false;

    /// <summary>
    /// Reflection runs once per name and instance. Failed lookups are not cached, so each new
    /// attempt searches and logs again.
    /// </summary>
    private Action? ResolveInvoke(string methodName)
    {
        _invokeCache ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (_invokeCache.TryGetValue(methodName, out var cached)) return cached;
        var method = FindMethod(GetType(), methodName, typeof(void), null);
        if (method == null)
        {
            Log.Error($"Delayed call '{methodName}' not found on {GetType().Name}");
            return null;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        _invokeCache[methodName] = action;
        return action;
    }

    /// <summary>
    /// Searches from the concrete type up to its bases, so a derived method wins over a base one of
    /// the same name. Going level by level is needed because reflection on a derived type does not
    /// return private methods of its bases. The return type must match exactly.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name, Type returnType, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != returnType) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                // The argument must already fit the parameter, as nothing is converted: 5 fits int
                // or object but not float. A null fits only a parameter that is not a value type.
                if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                    return m;
            }
        }
        return null;
    }
}
