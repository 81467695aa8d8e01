/*
 * Copies a GameObject tree in two passes that share a Context. CopyHierarchy first builds detached
 * objects and shallow component copies, recording each original and its copy in Map. RemapFields
 * then walks the fields of the copied components, and Remap swaps references found in Map, copies
 * containers and leaves other references shared. Only after that does Instantiate parent, place
 * and move the copy into a scene, where it can wake. Reflection results are cached per type in
 * static dictionaries guarded by s_lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Triform.Engine;

/// <summary>
/// Copies an object hierarchy with its components. References (fields, lists, arrays, nested
/// [Serializable] records, designer events and method delegates) that point inside the original
/// are redirected to the copies; references outside are kept.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// An open delegate over the protected MemberwiseClone: it copies an object's fields without
    /// running a constructor or field initialisers.
    /// </summary>
    private static readonly Func<object, object> s_memberwiseClone =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)
            .CreateDelegate(typeof(Func<object, object>));

    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly Dictionary<Type, bool> s_needsRemap = new();
    private static readonly object s_lock = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform parent, bool inactive) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "The object to copy is null.");
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy {original.GetType().Name}."),
        };
        var ctx = new Context();
        var copyRoot = CopyHierarchy(srcRoot, null, ctx);
        copyRoot.Name = srcRoot.Name + "(Clone)";
        if (inactive) copyRoot._activeSelf = false;
        // Needs the complete Map: a component may refer to a child or sibling that is copied after
        // it. It must also precede MoveToScene, or waking code would see references into the
        // original.
        foreach (var c in ctx.Components) RemapFields(c, ctx);

        var rt = Runtime.Current;
        var scene = parent?.gameObject._scene ?? rt?.SceneForNewObjects;
        var tr = copyRoot.transform;
        // Parent, position and rotation are set before MoveToScene, so waking code finds the copy
        // in its place.
        if (parent != null) tr.SetParentCore(parent, false, false);
        if (position.HasValue) tr.position = position.Value;
        if (rotation.HasValue) tr.rotation = rotation.Value;
        if (scene != null) copyRoot.MoveToScene(scene); // wakes the copy (creation order) if it is live

        if (original is GameObject) return (T)(EngineObject)copyRoot;
        // The caller gets the counterpart of the component it passed in, not the root. A Transform
        // works too, because CopyHierarchy maps it explicitly.
        return (T)ctx.Map[original];
    }

    private sealed class Context
    {
        /// <summary>
        /// Keyed by reference, so two distinct objects that compare equal still get separate
        /// copies.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Components = new();
    }

    private static GameObject CopyHierarchy(GameObject src, Transform copyParent, Context ctx)
    {
        var dst = GameObject.CreateDetached(src.Name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst._activeSelf = src._activeSelf;
        ctx.Map[src] = dst;
        ctx.Map[src.transform] = dst.transform;
        var st = src.transform;
        dst.transform.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        dst.transform.localScale = st.localScale;
        if (copyParent != null)
        {
            // Parent without the scene bookkeeping: both are still detached.
            dst.transform.SetParentCore(copyParent, false, false);
        }
        foreach (var c in src._components)
        {
            // CreateDetached already gave dst its own Transform, filled in above, so it is not
            // cloned here.
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)s_memberwiseClone(c);
            // The shallow copy also took over the original's lifecycle state. It is cleared so
            // that the copy goes through its own Awake, OnEnable and Start; _enabled is
            // deliberately left as copied.
            copy._go = null;
            copy._destroyed = false;
            copy._destroyPending = false;
            copy._awakened = false;
            copy._enableNotified = false;
            copy._started = false;
            copy._startQueued = false;
            // No field initialiser ran, so the copy still carries the original's Seq and needs its
            // own.
            copy.Seq = NextSeq();
            copy.AttachTo(dst);
            dst._components.Add(copy);
            ctx.Map[c] = copy;
            ctx.Components.Add(copy);
        }
        foreach (var ch in st._children) CopyHierarchy(ch.gameObject, dst.transform, ctx);
        return dst;
    }

    /// <summary>
    /// Starts far above the counter in Component, which counts up from 1, to keep the two number
    /// ranges apart.
    /// </summary>
    private static long s_seq = long.MaxValue / 2;
    private static long NextSeq() => Interlocked.Increment(ref s_seq);

    /// <summary>
    /// Runs OnCloned once this component's own fields are redirected; components later in the list
    /// may still hold old references then. An exception from OnCloned is logged and the remaining
    /// components go on.
    /// </summary>
    private static void RemapFields(Component c, Context ctx)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = Remap(v, ctx);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
        try { c.OnCloned(); }
        catch (Exception e) { Log.Exception(e, $"OnCloned of {c.GetType().Name}"); }
    }

    /// <summary>
    /// Returns the same reference when nothing has to change, which lets callers skip SetValue.
    /// Engine objects are looked up but not copied here, so one outside the tree stays as it is.
    /// </summary>
    private static object Remap(object v, Context ctx)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return ctx.Map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d: return RemapDelegate(d, ctx);
            case GameEvent ge: return RemapEvent(ge, ctx);
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        // An object reached twice yields one copy. Copies enter Map before their contents are
        // filled in, so a cycle ends here instead of recursing forever.
        if (ctx.Map.TryGetValue(v, out var done)) return done;
        if (t.IsValueType)
        {
            if (!NeedsRemap(t)) return v;
            // A box held in an object field is shared with the original, so the changes go into a
            // new box.
            var boxed = s_memberwiseClone(v);
            foreach (var f in FieldsOf(t))
            {
                var fv = f.GetValue(boxed);
                if (fv == null) continue;
                var nv = Remap(fv, ctx);
                if (!ReferenceEquals(nv, fv)) f.SetValue(boxed, nv);
            }
            return boxed;
        }
        if (t.IsArray)
        {
            var arr = (Array)v;
            var et = t.GetElementType();
            // Elements that cannot hold a redirectable reference need only a shallow clone, which
            // still gives the copy an array of its own.
            if (et.IsPrimitive || et.IsEnum || (et.IsValueType && !NeedsRemap(et)) || et == typeof(string))
            {
                var cp = (Array)arr.Clone();
                ctx.Map[v] = cp;
                return cp;
            }
            if (!NeedsRemap(et) && !et.IsAbstract && !et.IsInterface && et != typeof(object)) return v; // array of shared assets
            var copy = Array.CreateInstance(et, arr.Length);
            ctx.Map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), ctx), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            // src.Count is only the starting capacity; the items are added below.
            var copy = (IList)Activator.CreateInstance(t, src.Count);
            ctx.Map[v] = copy;
            bool deep = !(et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !NeedsRemap(et)));
            foreach (var item in src) copy.Add(deep ? Remap(item, ctx) : item);
            return copy;
        }
        // A type without a namespace passes the last test, since null is not equal to true.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsGenericType && t.Namespace?.StartsWith("System") != true)
        {
            var copy = s_memberwiseClone(v);
            ctx.Map[v] = copy;
            foreach (var f in FieldsOf(t))
            {
                var fv = f.GetValue(copy);
                if (fv == null) continue;
                var nv = Remap(fv, ctx);
                if (!ReferenceEquals(nv, fv)) f.SetValue(copy, nv);
            }
            return copy;
        }
        return v; // meshes, materials, clips and other shared assets stay shared
    }

    /// <summary>
    /// Handles a multicast delegate entry by entry, in order. With one handler on a copied
    /// component and one outside, the first is bound to the copy and the second is kept. Static
    /// methods and closures are also kept, as their target is no EngineObject.
    /// </summary>
    private static object RemapDelegate(Delegate d, Context ctx)
    {
        var list = d.GetInvocationList();
        bool changed = false;
        var parts = new Delegate[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var p = list[i];
            if (p.Target is EngineObject eo && ctx.Map.TryGetValue(eo, out var nt))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
                changed = true;
            }
            else parts[i] = p;
        }
        return changed ? Delegate.Combine(parts) : d;
    }

    /// <summary>
    /// Builds a new event, so listeners added to the copy do not reach the original. Call targets
    /// and listeners are redirected; method and argument are carried over unchanged.
    /// </summary>
    private static GameEvent RemapEvent(GameEvent ge, Context ctx)
    {
        if (ctx.Map.TryGetValue(ge, out var done)) return (GameEvent)done;
        var copy = (GameEvent)Activator.CreateInstance(ge.GetType());
        ctx.Map[ge] = copy;
        foreach (var call in ge.Calls)
        {
            var target = call.Target != null && ctx.Map.TryGetValue(call.Target, out var nt) ? (EngineObject)nt : call.Target;
            copy.Calls.Add(new EventCall(target, call.Method, call.Argument));
        }
        foreach (var l in ge.Listeners) copy.AddListener((Action)RemapDelegate(l, ctx));
        return copy;
    }

    /// <summary>Instance fields of a type and its bases, up to (not including) Component.</summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_lock)
        {
            if (s_fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Walks the bases one by one because reflection does not report a base's private
            // fields on the derived type. Stopping at Component keeps _go and the lifecycle flags
            // out of remapping.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object) && x != typeof(EngineObject) && x != typeof(ValueType); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The shallow clone has already copied these by value.
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
                    if (f.IsInitOnly && t.IsValueType) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            s_fields[t] = fs;
            return fs;
        }
    }

    /// <summary>Whether values of the type can hold references that need redirecting.</summary>
    private static bool NeedsRemap(Type t)
    {
        lock (s_lock)
            if (s_needsRemap.TryGetValue(t, out var r)) return r;
        // Computed outside the lock; two threads may both do the work, but they store the same
        // answer.
        bool result = Compute(t, 0);
        lock (s_lock) s_needsRemap[t] = result;
        return result;

        static bool Compute(Type t, int depth)
        {
            // Ends recursion through self-referring types with the cautious answer, which makes
            // Remap inspect the actual values. A serializable Node holding a List<Node> alternates
            // between the two until depth 7 returns true.
            if (depth > 6) return true;
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Matrix4x4)) return false;
            if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(GameEvent).IsAssignableFrom(t)) return true;
            // The declared type does not tell what the value will be at run time, so it has to be
            // inspected.
            if (t == typeof(object) || t.IsInterface || t.IsAbstract) return true;
            if (t.IsArray) return Compute(t.GetElementType(), depth + 1);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Compute(t.GetGenericArguments()[0], depth + 1);
            if (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false))
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (f.FieldType != t && Compute(f.FieldType, depth + 1)) return true;
                return false;
            }
            return false;
        }
    }
}
