/*
 * Copies live scene object trees. Instantiate hands an object with a known template to Templates;
 * otherwise CopyTree builds new objects with fresh components and records source and copy in a
 * shared map. CopyFields fills the components only once the map covers the whole tree, since
 * CopyValue looks references up in it. OnCopied, pose and parent follow in that order. Counterpart
 * works without the map, finding the matching component in a copy by position alone.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies of object trees. Each component's fields are copied by reflection (fields marked
/// [NonSerialized] keep the fresh instance's value); references to objects and components inside
/// the copied tree point at their copies; arrays and lists are copied one level deep; plain
/// [Serializable] classes are copied by value; other references (delegates included) are shared. A component can finish the copy in <see cref="Component.OnCopied"/>.
/// </summary>
internal static class Cloning
{
    [ProcessConstant("the fields each type copies, read from the type itself")]
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    internal static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, (Vector3, Quaternion)? pose = null)
    {
        if (original.templatePath != null && Templates.Has(original.templatePath))
        {
            return Templates.Build(original.templatePath, parent, worldPositionStays, pose)!;
        }
        return World.Build(
            () =>
            {
                var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                var copy = CopyTree(original, map);
                copy.name = original.name + "(Clone)";
                // A snapshot is needed because CopyFields adds [Serializable] records to map, and
                // adding to a dictionary breaks its enumeration. Transforms are left out, as
                // CopyTree has already copied their pose.
                var pairs = new List<(Component Src, Component Dst)>();
                foreach (var (src, dst) in map)
                {
                    if (src is Component sc && src is not Transform)
                    {
                        pairs.Add((sc, (Component)dst));
                    }
                }
                foreach (var (src, dst) in pairs)
                {
                    CopyFields(src, dst, map);
                }
                foreach (var pair in pairs)
                {
                    // All fields are in place by now, so a hook may follow references into other
                    // copies, though their own hooks may not have run yet.
                    Safe.Run(pair, static p => p.Dst.OnCopied(p.Src));
                }
                if (pose is { } p)
                {
                    copy.transform.SetPositionAndRotation(p.Item1, p.Item2);
                }
                if (parent != null)
                {
                    // A given pose was set before parenting, so it is kept as a world pose even
                    // when the caller passed false for worldPositionStays.
                    copy.transform.SetParent(parent, worldPositionStays || pose != null);
                }
                return copy;
            },
            false,
            rethrow: true)!;
    }

    /// <summary>
    /// original must lie under originalRoot, and both trees must have the same child and component
    /// order. Indices are pushed from the leaf up and popped from the root down: for child 0 of
    /// child 2, it pushes 0 then 2 and descends 2 then 0.
    /// </summary>
    internal static Component Counterpart(Component original, SceneObject originalRoot, SceneObject copyRoot)
    {
        // Walk the same child indices down the copy.
        var path = new Stack<int>();
        for (var t = original.transform; !ReferenceEquals(t, originalRoot.transform); t = t.parentRef!)
        {
            path.Push(t.GetSiblingIndex());
        }
        var ct = copyRoot.transform;
        while (path.Count > 0)
        {
            ct = ct.GetChild(path.Pop());
        }
        var index = original.sceneObject.components.IndexOf(original);
        return ct.sceneObject.components[index];
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = src.rectTransform != null ? SceneObject.CreateUI(src.name) : new SceneObject(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf)
        {
            dst.SetActive(false);
        }
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.CopyPoseFrom(src.transform);
        if (src.transform is RectTransform srt && dst.transform is RectTransform drt)
        {
            drt.CopyRectFrom(srt);
        }
        foreach (var c in src.components)
        {
            // The new object already has its transform. A destroyed component gets no map entry,
            // so a field pointing to it keeps the old reference.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            // Needs a parameterless constructor, public or not; running it gives the
            // [NonSerialized] fields their fresh values.
            var nc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            dst.AddExisting(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children)
        {
            var cc = CopyTree(child.sceneObject, map);
            cc.transform.SetParent(dst.transform, false);
            cc.transform.CopyPoseFrom(child);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
        // Fields stops below Behaviour, so the private enabled flag is not among the copied fields
        // and is carried over here.
        if (src is Behaviour sb)
        {
            ((Behaviour)dst).enabled = sb.enabled;
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            // Elements go through CopyValue too, so an int[][] also gets new inner arrays. Arrays
            // of higher rank fall to the default case and are shared.
            case Array arr when arr.Rank == 1:
                var na = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (var i = 0; i < arr.Length; i++)
                {
                    na.SetValue(CopyValue(arr.GetValue(i), map), i);
                }
                return na;
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    nl.Add(CopyValue(item, map));
                }
                return nl;
            case not null when IsValueRecord(v.GetType()):
                if (map.TryGetValue(v, out var done))
                {
                    return done;
                }
                // No constructor runs, so RecordFields has to supply the instance fields in full,
                // [NonSerialized] ones included.
                var copy = RuntimeHelpers.GetUninitializedObject(v.GetType());
                // Registered before its fields are copied, so a record that refers back to itself
                // finds this copy instead of recursing without end. Two fields holding the same
                // record also end up sharing one copy.
                map[v] = copy;
                foreach (var f in RecordFields(v.GetType()))
                {
                    f.SetValue(copy, CopyValue(f.GetValue(v), map));
                }
                return copy;
            default:
                return v;
        }
    }

    /// <summary>
    /// Plain classes marked [Serializable] (outside the class library) are state of their owner and
    /// get their own copy, so a copy's event lists or settings never reach back into the original.
    /// </summary>
    private static bool IsValueRecord(Type t) =>
        t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t.Assembly != typeof(object).Assembly
        && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsArray;

    private static FieldInfo[] RecordFields(Type t)
    {
        if (FieldCache.TryGetValue(t, out var cached))
        {
            return cached;
        }
        var list = new List<FieldInfo>();
        // GetFields leaves out the private fields of base classes, hence the walk up; DeclaredOnly
        // keeps inherited fields from being listed twice.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        var arr = list.ToArray();
        FieldCache[t] = arr;
        return arr;
    }

    private static FieldInfo[] Fields(Type t)
    {
        // The cache is shared with RecordFields, whose lists are unfiltered. They do not clash:
        // component types come here, and IsValueRecord turns away EngineObject types.
        if (FieldCache.TryGetValue(t, out var cached))
        {
            return cached;
        }
        var list = new List<FieldInfo>();
        // Stopping at the engine's base classes keeps the original's owner, slots and routines out
        // of the copy.
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
#pragma warning disable SYSLIB0050 // [NonSerialized] marks fields a copy leaves at their fresh value
                if (!f.IsNotSerialized)
#pragma warning restore SYSLIB0050
                {
                    list.Add(f);
                }
            }
        }
        var arr = list.ToArray();
        FieldCache[t] = arr;
        return arr;
    }
}
