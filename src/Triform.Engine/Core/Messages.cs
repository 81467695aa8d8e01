using System.Linq.Expressions;
using System.Reflection;

namespace Triform.Engine;

public enum MessageArgKind : byte { None, Int, Float, Bool, String, Object }

/// <summary>The optional argument of a message, an animation event or a designer call. A struct so sending does not allocate.</summary>
public readonly struct MessageArg
{
    public readonly MessageArgKind Kind;
    public readonly double Number;
    public readonly object Ref;

    private MessageArg(MessageArgKind k, double n, object r) { Kind = k; Number = n; Ref = r; }

    public static readonly MessageArg None = default;
    public bool HasValue => Kind != MessageArgKind.None;
    public bool IsNumber => Kind is MessageArgKind.Int or MessageArgKind.Float;

    public static MessageArg Of(object value) => value switch
    {
        null => new MessageArg(MessageArgKind.Object, 0, null),
        int i => i, float f => f, double d => d, bool b => b, string s => s, long l => (double)l,
        MessageArg m => m,
        _ => new MessageArg(MessageArgKind.Object, 0, value),
    };

    public static implicit operator MessageArg(int v) => new(MessageArgKind.Int, v, null);
    public static implicit operator MessageArg(float v) => new(MessageArgKind.Float, v, null);
    public static implicit operator MessageArg(double v) => new(MessageArgKind.Float, v, null);
    public static implicit operator MessageArg(bool v) => new(MessageArgKind.Bool, v ? 1 : 0, null);
    public static implicit operator MessageArg(string v) => new(MessageArgKind.String, 0, v);
    public static implicit operator MessageArg(EngineObject v) => new(MessageArgKind.Object, 0, v);
    public static implicit operator MessageArg(System.Numerics.Vector3 v) => new(MessageArgKind.Object, 0, v);

    public int AsInt => (int)Number;
    public float AsFloat => (float)Number;
    public bool AsBool => Number != 0;
    public string AsString => Ref as string;

    /// <summary>The value as a plain object (boxes numbers).</summary>
    public object Boxed => Kind switch
    {
        MessageArgKind.Int => (int)Number,
        MessageArgKind.Float => (float)Number,
        MessageArgKind.Bool => Number != 0,
        MessageArgKind.None => null,
        _ => Ref,
    };

    public override string ToString() => Kind switch
    {
        MessageArgKind.None => "(none)",
        MessageArgKind.String => AsString,
        MessageArgKind.Object => Ref?.ToString() ?? "null",
        _ => Boxed.ToString(),
    };
}

/// <summary>
/// Messages by name: every component of the object with an operation of that name receives it.
/// A message without an argument reaches only parameterless operations; one with an argument
/// reaches only one-parameter operations of a compatible type (numbers are converted).
/// Look-ups are compiled once per type and name.
/// </summary>
public static class Messages
{
    private sealed class Entry
    {
        public Action<Component> NoArg;
        public (Type param, Action<Component, MessageArg> call)[] WithArg = Array.Empty<(Type, Action<Component, MessageArg>)>();
    }

    private static readonly Dictionary<(Type, string), Entry> s_cache = new();
    private static readonly object s_lock = new();

    private static Entry Lookup(Type t, string name)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue((t, name), out var e)) return e;
            e = Build(t, name);
            s_cache[(t, name)] = e;
            return e;
        }
    }

    internal static Action<Component> ParameterlessCall(Type t, string name) => Lookup(t, name).NoArg;

    private static Entry Build(Type t, string name)
    {
        var e = new Entry();
        var list = new List<(Type, Action<Component, MessageArg>)>();
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var mi in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (mi.Name != name || mi.IsGenericMethodDefinition) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0 && e.NoArg == null) e.NoArg = CompileNoArg(t, mi);
                else if (ps.Length == 1 && !list.Any(x => x.Item1 == ps[0].ParameterType)) list.Add((ps[0].ParameterType, CompileArg(t, mi, ps[0].ParameterType)));
            }
        }
        e.WithArg = list.ToArray();
        return e;
    }

    private static Action<Component> CompileNoArg(Type t, MethodInfo mi)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, mi.DeclaringType), mi);
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Action<Component, MessageArg> CompileArg(Type t, MethodInfo mi, Type p)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(MessageArg), "a");
        Expression value;
        var num = Expression.Field(a, nameof(MessageArg.Number));
        if (p == typeof(float) || p == typeof(double) || p == typeof(int) || p == typeof(long) || p == typeof(short) || p == typeof(byte))
            value = Expression.Convert(num, p);
        else if (p == typeof(bool))
            value = Expression.NotEqual(num, Expression.Constant(0.0));
        else if (p == typeof(MessageArg))
            value = a;
        else if (p == typeof(object))
            value = Expression.Property(a, nameof(MessageArg.Boxed));
        else
            value = Expression.Convert(Expression.Field(a, nameof(MessageArg.Ref)), p);
        var call = Expression.Call(Expression.Convert(c, mi.DeclaringType), mi, value);
        return Expression.Lambda<Action<Component, MessageArg>>(call, c, a).Compile();
    }

    private static bool Compatible(Type p, in MessageArg arg)
    {
        switch (arg.Kind)
        {
            case MessageArgKind.Int:
            case MessageArgKind.Float:
                return p == typeof(float) || p == typeof(double) || p == typeof(int) || p == typeof(long) || p == typeof(short) || p == typeof(byte) || p == typeof(object) || p == typeof(MessageArg);
            case MessageArgKind.Bool: return p == typeof(bool) || p == typeof(object) || p == typeof(MessageArg);
            case MessageArgKind.String: return p == typeof(string) || p == typeof(object) || p == typeof(MessageArg);
            case MessageArgKind.Object:
                return p == typeof(MessageArg) || (arg.Ref == null ? !p.IsValueType : p.IsInstanceOfType(arg.Ref));
            default: return false;
        }
    }

    /// <summary>Calls the operation on one component; true if it had a matching one.</summary>
    public static bool Invoke(Component c, string name, in MessageArg arg)
    {
        var e = Lookup(c.GetType(), name);
        if (!arg.HasValue)
        {
            if (e.NoArg == null) return false;
            try { e.NoArg(c); }
            catch (Exception ex) { Log.Exception(ex, $"message {name} to {c.GetType().Name} on '{c.Name}'"); }
            return true;
        }
        var w = e.WithArg;
        for (int i = 0; i < w.Length; i++)
        {
            if (!Compatible(w[i].param, arg)) continue;
            try { w[i].call(c, arg); }
            catch (Exception ex) { Log.Exception(ex, $"message {name} to {c.GetType().Name} on '{c.Name}'"); }
            return true;
        }
        return false;
    }

    private static bool SendTo(GameObject go, string name, in MessageArg arg)
    {
        if (go._destroyed || !go.activeInHierarchy) return false;
        bool any = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || c is Transform) continue;
            any |= Invoke(c, name, arg);
        }
        return any;
    }

    private static void NoReceiver(GameObject go, string name, SendMessageOptions o)
    {
        if (o == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {name} has no receiver!");
    }

    public static void Send(GameObject go, string name, MessageArg arg, SendMessageOptions o)
    {
        if (go == null) return;
        if (!SendTo(go, name, arg)) NoReceiver(go, name, o);
    }

    public static void SendUpwards(GameObject go, string name, MessageArg arg, SendMessageOptions o)
    {
        bool any = false;
        for (var t = go?.transform; t != null; t = t.parent) any |= SendTo(t.gameObject, name, arg);
        if (!any) NoReceiver(go, name, o);
    }

    public static void Broadcast(GameObject go, string name, MessageArg arg, SendMessageOptions o)
    {
        if (go == null) return;
        if (!BroadcastRec(go, name, arg)) NoReceiver(go, name, o);
    }

    private static bool BroadcastRec(GameObject go, string name, in MessageArg arg)
    {
        bool any = SendTo(go, name, arg);
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) any |= BroadcastRec(ch[i].gameObject, name, arg);
        return any;
    }
}

/// <summary>One call wired by the designer: an operation of a component (or SetActive of an object), by name.</summary>
public sealed class EventCall
{
    public EngineObject Target;
    public string Method;
    public MessageArg Argument;
    public EventCall() { }
    public EventCall(EngineObject target, string method, MessageArg argument = default) { Target = target; Method = method; Argument = argument; }
}

/// <summary>A designer event: calls wired per object in the scene, plus listeners added by code.</summary>
[Serializable]
public class GameEvent
{
    public List<EventCall> Calls = new();
    private readonly List<Action> _listeners = new();

    public void AddCall(EngineObject target, string method, MessageArg argument = default) => Calls.Add(new EventCall(target, method, argument));
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + Calls.Count;
    internal List<Action> Listeners => _listeners;

    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++) Run(Calls[i]);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "designer event listener"); }
        }
    }

    private static void Run(EventCall call)
    {
        switch (call.Target)
        {
            case null: return;
            case { IsDestroyed: true }: return;
            case GameObject go:
                if (call.Method == "SetActive") go.SetActive(call.Argument.AsBool);
                else Messages.Send(go, call.Method, call.Argument, SendMessageOptions.DontRequireReceiver);
                break;
            case Component c:
                if (call.Method == "set_enabled") { c.enabled = call.Argument.AsBool; break; }
                if (!Messages.Invoke(c, call.Method, call.Argument))
                    Log.Warning($"Designer event: {c.GetType().Name} has no operation {call.Method}.");
                break;
        }
    }
}
