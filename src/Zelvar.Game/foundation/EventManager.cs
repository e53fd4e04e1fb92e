namespace BaseLibrary;

/// <summary>The common type of the two handler holders of the event bus.</summary>
public interface MyEventInfo
{
}

/// <summary>The handlers of an event without argument.</summary>
public sealed class EventInfo : MyEventInfo, IHandlerList
{
    public Action? myAction;

    Delegate? IHandlerList.Handlers => myAction;

    public EventInfo(Action action)
    {
        myAction = action;
    }
}

/// <summary>The handlers of an event with one argument of type T.</summary>
public sealed class EventInfo<T> : MyEventInfo, IHandlerList
{
    public Action<T>? myAction;

    Delegate? IHandlerList.Handlers => myAction;

    public EventInfo(Action<T> action)
    {
        myAction = action;
    }
}

/// <summary>Read access to a holder's handler list, whatever its kind.</summary>
internal interface IHandlerList
{
    Delegate? Handlers { get; }
}

/// <summary>
/// An object whose event handlers belong to a component: when that component is destroyed, the
/// bus skips and drops the object's handlers. A student's states implement it with their student.
/// </summary>
public interface IEventOwned
{
    /// <summary>The component whose life the handlers follow; none keeps them for the whole run.</summary>
    Component? EventOwner { get; }
}

/// <summary>
/// The string-keyed event bus. Handlers run synchronously inside the raising call, in registration
/// order. A handler whose owner is a destroyed component (the handler's own object when it is a
/// component, or the <see cref="IEventOwned.EventOwner"/> of the object) never runs again: it is
/// skipped and dropped, so a night's students retire their handlers with their objects. Handlers of
/// any other owner last until removed.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private static readonly RuntimeStatic<Dictionary<string, MyEventInfo>> actionDicStatic =
        new(static () => new Dictionary<string, MyEventInfo>(StringComparer.Ordinal));

    private static Dictionary<string, MyEventInfo> actionDic => actionDicStatic.Value;

    public static void Add(string name, Action action)
    {
        if (action == null) return;
        if (!actionDic.TryGetValue(name, out var holder))
        {
            actionDic.Add(name, new EventInfo(action));
            return;
        }
        if (holder is not EventInfo info)
        {
            KindMismatch(name, "Add");
            return;
        }
        info.myAction = DropRetired(info.myAction);
        info.myAction += action;
    }

    public static void Add<T>(string name, Action<T> action)
    {
        if (action == null) return;
        if (!actionDic.TryGetValue(name, out var holder))
        {
            actionDic.Add(name, new EventInfo<T>(action));
            return;
        }
        if (holder is not EventInfo<T> info)
        {
            KindMismatch(name, "Add");
            return;
        }
        info.myAction = DropRetired(info.myAction);
        info.myAction += action;
    }

    /// <summary>Takes off the last registration equal to <paramref name="action"/> (same owner, same operation).</summary>
    public static void Remove(string name, Action action)
    {
        if (action != null && Holder<EventInfo>(name, "Remove") is { } info) info.myAction -= action;
    }

    public static void Remove<T>(string name, Action<T> action)
    {
        if (action != null && Holder<EventInfo<T>>(name, "Remove") is { } info) info.myAction -= action;
    }

    /// <summary>Calls every handler of the list as it stood when the trigger began.</summary>
    public static void Trigger(string name)
    {
        var info = Holder<EventInfo>(name, "Trigger");
        if (info?.myAction is not { } list) return;
        bool retired = false;
        foreach (var handler in Delegate.EnumerateInvocationList(list))
        {
            if (IsRetired(handler.Target)) { retired = true; continue; }
            handler();
        }
        if (retired) info.myAction = DropRetired(info.myAction);
    }

    public static void Trigger<T>(string name, T value)
    {
        var info = Holder<EventInfo<T>>(name, "Trigger");
        if (info?.myAction is not { } list) return;
        bool retired = false;
        foreach (var handler in Delegate.EnumerateInvocationList(list))
        {
            if (IsRetired(handler.Target)) { retired = true; continue; }
            handler(value);
        }
        if (retired) info.myAction = DropRetired(info.myAction);
    }

    /// <summary>Forgets every name, kind and handler.</summary>
    public static void Clean() => actionDic.Clear();

    /// <summary>The number of live registrations under <paramref name="name"/> (retired ones not counted).</summary>
    internal static int HandlerCount(string name) => CountHandlers(name, liveOnly: true);

    /// <summary>The number of registrations kept under <paramref name="name"/>, retired ones not yet dropped included.</summary>
    internal static int StoredCount(string name) => CountHandlers(name, liveOnly: false);

    private static int CountHandlers(string name, bool liveOnly)
    {
        if (!actionDic.TryGetValue(name, out var holder) || holder is not IHandlerList h || h.Handlers == null) return 0;
        int n = 0;
        foreach (var d in Delegate.EnumerateInvocationList(h.Handlers))
            if (!liveOnly || !IsRetired(d.Target)) n++;
        return n;
    }

    private static bool IsRetired(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        IEventOwned o => o.EventOwner is { IsDestroyed: true },
        _ => false,
    };

    private static TDelegate? DropRetired<TDelegate>(TDelegate? list) where TDelegate : Delegate
    {
        if (list == null) return null;
        bool any = false;
        foreach (var d in Delegate.EnumerateInvocationList(list))
            if (IsRetired(d.Target)) { any = true; break; }
        if (!any) return list;
        Delegate? kept = null;
        foreach (var d in Delegate.EnumerateInvocationList(list))
            if (!IsRetired(d.Target)) kept = Delegate.Combine(kept, d);
        return (TDelegate?)kept;
    }

    /// <summary>The list under <paramref name="name"/> when it has that kind; none when nothing is registered, and a list of the other kind is reported.</summary>
    private static TInfo? Holder<TInfo>(string name, string operation) where TInfo : class
    {
        if (!actionDic.TryGetValue(name, out var holder)) return null;
        if (holder is TInfo info) return info;
        KindMismatch(name, operation);
        return null;
    }

    private static void KindMismatch(string name, string operation) =>
        Log.Error($"事件 \"{name}\" 的参数类型与首次注册时不同，{operation} 被忽略");
}
