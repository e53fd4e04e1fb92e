/*
 * Copies a scene object with its components and children in passes that share one map from each
 * source object to its copy. CloneTree builds the new tree and fills the map, RemapFields then
 * redirects the reference fields of the copied components through it, and OnCloned runs once all
 * of them are redirected. Only after that does the new tree join a runtime or a parent. The order
 * matters because a field may point to a part of the tree that is copied later.
 */
using System.Collections;
using System.Reflection;

namespace Zelvar.Engine;

/// <summary>Marks a component field that an instantiated copy starts without (for example runtime listeners).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>
/// Copies object trees: every object, its active flag, transform and component settings. References
/// that point inside the copied tree are redirected to the copies; lists and arrays are copied;
/// other references (materials, data assets, clips) stay shared, as assets are.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Concurrent because runtimes may run on several threads; two threads that race on one type
    /// store equal arrays.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject source, SceneObject? parent, Runtime? runtime)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, map);
        foreach (var kv in map)
            if (kv.Value is Component c && c is not Transform) RemapFields(c, map);
        // A separate pass, so a hook finds the fields of all copies already redirected. A hook
        // must not add to the map, which would break this enumeration.
        foreach (var kv in map)
            if (kv.Value is Component c) c.OnCloned(map);

        // A given parent decides alone: under a parent without a runtime the copy is only
        // attached, and the runtime argument is ignored.
        bool live = parent != null ? parent.Runtime != null : runtime != null;
        if (live)
        {
            var rt = parent?.Runtime ?? runtime!;
            copy.MakeLive(rt, parent);
            rt.ActivateTree(copy);
        }
        else if (parent != null)
        {
            parent.AttachClonedChild(copy);
        }
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateForClone(src.Name, null, src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // No constructor runs. Value fields are right at once, while reference fields still
            // point to the source's objects until RemapFields.
            var cc = (Component)MemberwiseCloneOf(c);
            cc.ResetForClone();
            dst.AddClonedComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child, map);
            dst.AttachClonedChild(cc);
        }
        return dst;
    }

    // A delegate rather than reflection's invoke: no call stub is built at run time.
    private static readonly Func<object, object> MemberwiseCloneOf =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (FieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        // Walks the base types with DeclaredOnly because GetFields leaves out inherited private
        // fields. Unmarked value-type fields are skipped, as the memberwise copy already holds
        // them.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.FieldType.IsValueType || fi.IsDefined(typeof(NotClonedAttribute))) list.Add(fi);
        f = list.ToArray();
        FieldCache[t] = f;
        return f;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(c.GetType()))
        {
            if (fi.IsDefined(typeof(NotClonedAttribute)))
            {
                // A marked int goes back to 0 here, since its field initializer does not run
                // again.
                fi.SetValue(c, fi.FieldType.IsValueType ? Activator.CreateInstance(fi.FieldType) : null);
                continue;
            }
            var value = fi.GetValue(c);
            if (value == null) continue;
            if (fi.DeclaringType == typeof(Behaviour)) continue;
            fi.SetValue(c, Remap(value, map));
        }
    }

    /// <summary>
    /// A list [A, null, M] with A inside the tree and M outside becomes a new list [copy of A,
    /// null, M]. Copied lists and arrays are not entered in the map, so two fields that shared one
    /// list end with one each.
    /// </summary>
    private static object Remap(object value, Dictionary<object, object> map)
    {
        if (value is SceneObject or Component) return map.TryGetValue(value, out var m) ? m : value;
        var t = value.GetType();
        if (value is Array arr && t.GetElementType() is { } et)
        {
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                var v = arr.GetValue(i);
                copy.SetValue(v == null || et.IsValueType ? v : Remap(v, map), i);
            }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et2 = t.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(t)!;
            foreach (var v in src) copy.Add(v == null || et2.IsValueType ? v : Remap(v, map));
            return copy;
        }
        return value;
    }
}
