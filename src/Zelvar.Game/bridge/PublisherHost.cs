using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zelvar.Game.Bridge;

/// <summary>Marks a component operation that the publisher's host may call by name with one string.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HostAnswerAttribute : Attribute { }

/// <summary>
/// The application the game is published in. Requests are named methods, with no arguments or with
/// (answering object's name, answer method, test value); the host answers the latter later through
/// <see cref="PublisherBridge.PostAnswer"/>.
/// </summary>
public interface IPublisherHost
{
    void Call(string method);
    void Call(string method, string objectName, string answerMethod, string testValue);
}

/// <summary>
/// The desktop stands in for the publisher's host: it logs each request and answers three-argument
/// requests with a configured value per method ("-1" unless set, so publisher-only buttons hide
/// themselves). Reward videos are never faked: no reward answer is sent.
/// </summary>
public sealed class DesktopPublisherHost : IPublisherHost
{
    private readonly IReadOnlyDictionary<string, string> _answers;

    public DesktopPublisherHost(IReadOnlyDictionary<string, string>? answers = null)
    {
        _answers = answers ?? new Dictionary<string, string>();
    }

    public void Call(string method) => Log.Info($"host request {method}");

    public void Call(string method, string objectName, string answerMethod, string testValue)
    {
        Log.Info($"host request {method}({objectName}, {answerMethod}, {testValue})");
        var value = _answers.TryGetValue(method, out var v) ? v : "-1";
        PublisherBridge.PostAnswer(objectName, answerMethod, value);
    }
}

/// <summary>A host for tests: records every request; answers only when told to.</summary>
public sealed class LoopbackPublisherHost : IPublisherHost
{
    public sealed record Request(string Method, string? ObjectName = null, string? AnswerMethod = null, string? TestValue = null);

    public List<Request> Requests { get; } = new();

    public void Call(string method) => Requests.Add(new Request(method));

    public void Call(string method, string objectName, string answerMethod, string testValue) =>
        Requests.Add(new Request(method, objectName, answerMethod, testValue));

    /// <summary>Answers the latest three-argument request of <paramref name="method"/> with <paramref name="value"/>.</summary>
    public void Answer(string method, string value)
    {
        for (int i = Requests.Count - 1; i >= 0; i--)
        {
            var r = Requests[i];
            if (r.Method == method && r.ObjectName != null)
            {
                PublisherBridge.PostAnswer(r.ObjectName, r.AnswerMethod!, value);
                return;
            }
        }
        throw new InvalidOperationException($"no request {method} to answer");
    }
}

/// <summary>
/// Sends requests to the current host and delivers its answers on the main thread, at the start of
/// the next frame, to the named answer operation of a component on the named scene object, and only
/// to operations declared as host answers. Hosts answer from their own threads: an answer posted on
/// a thread with no runtime goes to the runtime the bridge was installed on from the code that started
/// that thread (the installing runtime flows into tasks and threads started after it), else to the
/// runtime the bridge was last installed on.
/// </summary>
public static class PublisherBridge
{
    private static readonly RuntimeStatic<IPublisherHost?> HostSlot = new(() => null);

    // Each runtime's answers, reachable from any thread (a runtime-scoped static is not: off the
    // runtime's thread it reads a detached value that nothing delivers).
    private static readonly ConditionalWeakTable<Runtime, ConcurrentQueue<(string Obj, string Method, string Value)>> Inboxes = new();
    private static readonly AsyncLocal<WeakReference<Runtime>?> FlowedRuntime = new();
    private static volatile WeakReference<Runtime>? _lastInstalled;
    private static readonly object InstallGate = new();

    /// <summary>The host that requests go to; none means no host is available.</summary>
    public static IPublisherHost? Host
    {
        get => HostSlot.Value;
        set
        {
            HostSlot.Value = value;
            Install();
        }
    }

    /// <summary>Makes the current runtime the one answers reach (posted on its thread, or from threads it starts); its inbox.</summary>
    private static ConcurrentQueue<(string Obj, string Method, string Value)>? Install()
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        if (!(FlowedRuntime.Value?.TryGetTarget(out var flowed) == true && flowed == rt)) FlowedRuntime.Value = new WeakReference<Runtime>(rt);
        if (!(_lastInstalled?.TryGetTarget(out var last) == true && last == rt)) _lastInstalled = new WeakReference<Runtime>(rt);
        lock (InstallGate)
        {
            if (Inboxes.TryGetValue(rt, out var queue)) return queue;
            queue = new ConcurrentQueue<(string, string, string)>();
            Inboxes.Add(rt, queue);
            rt.EarlyUpdate += () => DeliverPending(queue);
            return queue;
        }
    }

    /// <summary>The inbox of the runtime an answer posted on this thread belongs to; none when no runtime has installed the bridge.</summary>
    private static ConcurrentQueue<(string Obj, string Method, string Value)>? InboxForThisThread()
    {
        if (Runtime.Current != null) return Install();
        foreach (var weak in new[] { FlowedRuntime.Value, _lastInstalled })
            if (weak != null && weak.TryGetTarget(out var rt) && Inboxes.TryGetValue(rt, out var queue)) return queue;
        return null;
    }

    public static void Send(string method)
    {
        var host = HostSlot.Value;
        if (host == null)
        {
            Log.Error($"no publisher host for request {method}");
            return;
        }
        try
        {
            host.Call(method);
        }
        catch (Exception e)
        {
            Log.Error($"publisher host request {method} failed: {e.Message}");
        }
    }

    public static void Send(string method, string objectName, string answerMethod, string testValue)
    {
        var host = HostSlot.Value;
        if (host == null)
        {
            Log.Error($"no publisher host for request {method}");
            return;
        }
        try
        {
            host.Call(method, objectName, answerMethod, testValue);
        }
        catch (Exception e)
        {
            Log.Error($"publisher host request {method} failed: {e.Message}");
        }
    }

    /// <summary>Queues a host's answer for the next frame of the runtime the bridge is installed on; safe from any thread.</summary>
    public static void PostAnswer(string objectName, string method, string value)
    {
        var inbox = InboxForThisThread();
        if (inbox == null)
        {
            // No runtime has the bridge yet: kept until one installs it.
            Unaddressed.Enqueue((objectName, method, value));
            return;
        }
        inbox.Enqueue((objectName, method, value));
    }

    // Answers posted before any runtime installed the bridge.
    private static readonly ConcurrentQueue<(string Obj, string Method, string Value)> Unaddressed = new();

    private static void DeliverPending(ConcurrentQueue<(string Obj, string Method, string Value)> queue)
    {
        while (Unaddressed.TryDequeue(out var a)) Deliver(a.Obj, a.Method, a.Value);
        while (queue.TryDequeue(out var a)) Deliver(a.Obj, a.Method, a.Value);
    }

    /// <summary>Calls the declared answer operation now; false (with a log line) when it is refused.</summary>
    public static bool Deliver(string objectName, string method, string value)
    {
        var rt = Runtime.Current;
        var target = rt == null ? null : FindActive(rt, objectName);
        if (target == null)
        {
            Log.Warning($"host answer {method}: no active object named {objectName}");
            return false;
        }
        foreach (var c in target.Components)
        {
            var m = FindAnswer(c.GetType(), method);
            if (m == null) continue;
            m.Invoke(c, new object[] { value });
            return true;
        }
        Log.Warning($"host answer refused: {method} is not a host answer on {objectName}");
        return false;
    }

    private static MethodInfo? FindAnswer(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var m = type.GetMethod(name, flags, null, new[] { typeof(string) }, null);
        return m != null && m.IsDefined(typeof(HostAnswerAttribute), true) ? m : null;
    }

    private static SceneObject? FindActive(Runtime rt, string name)
    {
        foreach (var root in rt.Roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Finds the scene's component of type T, or creates an object named after T that survives scene loads.</summary>
    public static T FindOrCreate<T>() where T : Behaviour, new()
    {
        var existing = Runtime.Current?.FindFirst<T>(includeInactive: true);
        if (existing != null) return existing;
        var o = new SceneObject(typeof(T).Name);
        o.MarkSurviveSceneLoad();
        return o.AddComponent<T>();
    }
}
