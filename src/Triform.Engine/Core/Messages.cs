/*
 * Calls component methods by name with at most one argument, and lets events wired in the designer
 * use the same route. MessageArg carries the value; Messages looks up the component type's table
 * of bound calls, built by reflection when first needed, and runs the one whose parameter fits.
 * Send, SendUpwards and Broadcast differ in the objects they visit, and all go through SendTo,
 * which hands each component to Invoke. The tables are shared state, read and built under one
 * lock. GameEvent.Invoke runs its wired calls first and its code listeners after them.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Triform.Engine;

/// <summary>
/// None has to stay the zero value, because a default MessageArg must read as no argument.
/// </summary>
public enum MessageArgKind : byte { None, Int, Float, Bool, String, Object }

/// <summary>The optional argument of a message, an animation event or a designer call. A struct so sending does not allocate.</summary>
public readonly struct MessageArg
{
    public readonly MessageArgKind Kind;
    /// <summary>
    /// Holds Int, Float and Bool values, a bool as 1 or 0; String and Object leave it 0. A double
    /// holds any int exactly.
    /// </summary>
    public readonly double Number;
    public readonly object Ref;

    private MessageArg(MessageArgKind k, double n, object r) { Kind = k; Number = n; Ref = r; }

    public static readonly MessageArg None = default;
    public bool HasValue => Kind != MessageArgKind.None;
    public bool IsNumber => Kind is MessageArgKind.Int or MessageArgKind.Float;

    /// <summary>
    /// A null becomes an Object argument, so HasValue is true and it differs from None. A long
    /// becomes a Float and can lose digits beyond 2^53. A boxed MessageArg is passed on as it is
    /// instead of being wrapped again.
    /// </summary>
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
    /// <summary>
    /// The vector is boxed into Ref, so this conversion allocates, unlike the numeric ones.
    /// </summary>
    public static implicit operator MessageArg(System.Numerics.Vector3 v) => new(MessageArgKind.Object, 0, v);

    /// <summary>
    /// Cuts the fraction off towards zero: 2.9 gives 2. A String or Object argument gives 0.
    /// </summary>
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
/// A component type's operations are bound once, when its first component is made (with the
/// level, not in play): sending then allocates nothing, a name the type lacks included.
/// </summary>
public static class Messages
{
    /// <summary>
    /// What a type offers under one name. NoArg is null if there is no parameterless operation;
    /// WithArg has one call per parameter type, in the order Invoke tries them. A derived type's
    /// table can hold the very same Entry as its base's, so an entry must not change once its table
    /// is stored.
    /// </summary>
    private sealed class Entry
    {
        public Action<Component> NoArg;
        public (Type param, Action<Component, MessageArg> call)[] WithArg = Array.Empty<(Type, Action<Component, MessageArg>)>();
    }

    /// <summary>
    /// The answer for a name the type lacks, which spares callers a null check and an allocation.
    /// It is shared, so it must stay empty.
    /// </summary>
    private static readonly Entry s_none = new();
    private static readonly Dictionary<Type, Dictionary<string, Entry>> s_types = new();
    /// <summary>
    /// Guards s_types. Build reads and writes the tables without locking, so it has to be entered
    /// with this lock held, as Lookup and Prepare do.
    /// </summary>
    private static readonly object s_lock = new();

    /// <summary>
    /// The name is matched exactly, case included. A type that was not prepared is built here on
    /// its first message. The lock is released before the operation runs.
    /// </summary>
    private static Entry Lookup(Type t, string name)
    {
        lock (s_lock)
        {
            if (!s_types.TryGetValue(t, out var names)) names = Build(t);
            return names.TryGetValue(name, out var e) ? e : s_none;
        }
    }

    /// <summary>Binds the type's operations now, so its first message in play finds them ready.</summary>
    internal static void Prepare(Type t)
    {
        lock (s_lock) if (!s_types.ContainsKey(t)) Build(t);
    }

    /// <summary>
    /// Null if the type has no such operation. The delegate takes the component as its argument, so
    /// one serves all instances of the type.
    /// </summary>
    internal static Action<Component> ParameterlessCall(Type t, string name) => Lookup(t, name).NoArg;

    /// <summary>
    /// A type's table is its base type's with its own declarations over it (the most derived
    /// declaration of a name wins, as a call would find it), so each level of a hierarchy is
    /// reflected once however many types share it.
    /// </summary>
    private static Dictionary<string, Entry> Build(Type t)
    {
        Dictionary<string, Entry> names;
        var up = t.BaseType;
        // The climb stops below object, so object's own methods count only where a type overrides
        // them.
        if (up == null || up == typeof(object)) names = new();
        else names = new(s_types.TryGetValue(up, out var inherited) ? inherited : Build(up));
        Dictionary<string, Entry> own = null;
        Dictionary<string, List<(Type, Action<Component, MessageArg>)>> withArg = null;
        // Inherited methods come from the copied table, hence DeclaredOnly. Private methods are
        // taken as well, and so are property accessors, which makes a setter reachable as "set_"
        // plus the property's name.
        foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            // Lambdas and local functions have names with '<' in them. The return type is tested
            // too, because the typed delegate takes it as a type argument.
            if (mi.IsGenericMethodDefinition || mi.Name.Contains('<') || !Bindable(mi.ReturnType)) continue;
            var ps = mi.GetParameters();
            if (ps.Length > 1 || (ps.Length == 1 && !Bindable(ps[0].ParameterType))) continue;
            own ??= new();
            if (!own.TryGetValue(mi.Name, out var e)) own[mi.Name] = e = new Entry();
            if (ps.Length == 0)
            {
                if (e.NoArg == null) e.NoArg = (Action<Component>)Bind(mi, null);
                continue;
            }
            var p = ps[0].ParameterType;
            withArg ??= new();
            if (!withArg.TryGetValue(mi.Name, out var list)) withArg[mi.Name] = list = new();
            if (list.Exists(x => x.Item1 == p)) continue;
            // If binding fails nothing is added, so the base type's call for the same parameter
            // type can still be merged in below.
            if (Bind(mi, p) is Action<Component, MessageArg> call) list.Add((p, call));
        }
        if (own != null)
            foreach (var (name, e) in own)
            {
                names.TryGetValue(name, out var below);
                // A redeclared name replaces just the forms declared here; a parameterless form
                // missing at this level is taken from the base.
                e.NoArg ??= below?.NoArg;
                List<(Type, Action<Component, MessageArg>)> list = null;
                withArg?.TryGetValue(name, out list);
                list ??= new();
                // Own overloads go before inherited ones, and Invoke takes the first that fits.
                // With Hit(float) here and Hit(float) and Hit(int) in the base, the list becomes
                // this Hit(float), then the base's Hit(int), so an int argument of 3 calls
                // Hit(float).
                if (below != null)
                    foreach (var w in below.WithArg)
                        if (!list.Exists(x => x.Item1 == w.param)) list.Add(w);
                e.WithArg = list.ToArray();
                names[name] = e;
            }
        s_types[t] = names;
        return names;
    }

    /// <summary>
    /// Ref, pointer and ref struct types cannot be the type arguments that the typed delegates
    /// need, and a type with open generic parameters cannot be called.
    /// </summary>
    private static bool Bindable(Type x) => !x.IsByRef && !x.IsPointer && !x.IsByRefLike && !x.ContainsGenericParameters;

    /// <summary>
    /// p is null for a parameterless operation. The typed delegate is tried first and a compiled
    /// expression second; a null result tells Build that there is nothing to call.
    /// </summary>
    private static Delegate Bind(MethodInfo mi, Type p)
    {
        Delegate d;
        try { d = p == null ? BindNoArg(mi) : BindArg(mi, p); }
        catch (Exception)
        {
            // An operation no call could reach (an odd signature) is left out rather than failing the type.
            try { d = p == null ? CompileNoArg(mi) : CompileArg(mi, p); }
            catch (Exception) { d = null; }
        }
        return d;
    }

    // ---- binding through typed delegates: cheap enough to do for every operation of a type ----

    private static readonly MethodInfo s_noArg = Helper(nameof(NoArgOf)), s_noArgR = Helper(nameof(NoArgOfR));
    private static readonly MethodInfo s_arg = Helper(nameof(ArgOf)), s_argR = Helper(nameof(ArgOfR));

    /// <summary>
    /// Searches by name alone, so a helper needs a name of its own: an overload would make
    /// GetMethod throw. It must also stay non-public and static to be found.
    /// </summary>
    private static MethodInfo Helper(string name) => typeof(Messages).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static);

    private static Delegate BindNoArg(MethodInfo mi)
    {
        var t = mi.DeclaringType;
        // The delegate's signature has to match the method's, so operations that return a value go
        // through the R helper, which takes the return type as well.
        var h = mi.ReturnType == typeof(void) ? s_noArg.MakeGenericMethod(t) : s_noArgR.MakeGenericMethod(t, mi.ReturnType);
        // Reflection is paid for once, here; the delegate that comes back calls the operation
        // directly.
        return (Delegate)h.Invoke(null, new object[] { mi });
    }

    private static Delegate BindArg(MethodInfo mi, Type p)
    {
        var t = mi.DeclaringType;
        var h = mi.ReturnType == typeof(void) ? s_arg.MakeGenericMethod(t, p) : s_argR.MakeGenericMethod(t, p, mi.ReturnType);
        return (Delegate)h.Invoke(null, new object[] { mi, Converter(p) });
    }

    private static Action<Component> NoArgOf<T>(MethodInfo mi) where T : class
    {
        var f = mi.CreateDelegate<Action<T>>();
        // The cast goes through object because C# has no direct one from Component to a type
        // parameter constrained only to class.
        return c => f((T)(object)c);
    }

    private static Action<Component> NoArgOfR<T, R>(MethodInfo mi) where T : class
    {
        var f = mi.CreateDelegate<Func<T, R>>();
        // The returned value is dropped, as a message has no way to hand it back.
        return c => f((T)(object)c);
    }

    private static Action<Component, MessageArg> ArgOf<T, P>(MethodInfo mi, Func<MessageArg, P> value) where T : class
    {
        var f = mi.CreateDelegate<Action<T, P>>();
        return (c, a) => f((T)(object)c, value(a));
    }

    private static Action<Component, MessageArg> ArgOfR<T, P, R>(MethodInfo mi, Func<MessageArg, P> value) where T : class
    {
        var f = mi.CreateDelegate<Func<T, P, R>>();
        return (c, a) => f((T)(object)c, value(a));
    }

    /// <summary>The argument as the parameter's type: numbers converted, a flag from non-zero, anything else cast.</summary>
    private static Delegate Converter(Type p)
    {
        // Whole-number types lose the fraction, so 2.9 reaches an int operation as 2. The numeric
        // types listed here, in CompileArg and in Compatible have to agree: one named just in
        // Compatible would end up in CastRef, where a number's Ref is null.
        if (p == typeof(float)) return (Func<MessageArg, float>)(a => (float)a.Number);
        if (p == typeof(double)) return (Func<MessageArg, double>)(a => a.Number);
        if (p == typeof(int)) return (Func<MessageArg, int>)(a => (int)a.Number);
        if (p == typeof(long)) return (Func<MessageArg, long>)(a => (long)a.Number);
        if (p == typeof(short)) return (Func<MessageArg, short>)(a => (short)a.Number);
        if (p == typeof(byte)) return (Func<MessageArg, byte>)(a => (byte)a.Number);
        if (p == typeof(bool)) return (Func<MessageArg, bool>)(a => a.Number != 0.0);
        if (p == typeof(MessageArg)) return (Func<MessageArg, MessageArg>)(a => a);
        // Boxed turns a Float into a float, so a value made from a double arrives with float
        // precision.
        if (p == typeof(object)) return (Func<MessageArg, object>)(a => a.Boxed);
        return (Delegate)Helper(nameof(CastRef)).MakeGenericMethod(p).Invoke(null, null);
    }

    /// <summary>
    /// Casts or unboxes without converting. Invoke asks Compatible first, which refuses a null for
    /// a value type that would fail here.
    /// </summary>
    private static Func<MessageArg, P> CastRef<P>() => a => (P)a.Ref;

    // ---- the general way, for what a typed delegate cannot take ----

    private static Action<Component> CompileNoArg(MethodInfo mi)
    {
        // Builds the equivalent of c => ((DeclaringType)c).Method() as an expression tree and
        // compiles it.
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, mi.DeclaringType), mi);
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Action<Component, MessageArg> CompileArg(MethodInfo mi, Type p)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(MessageArg), "a");
        // The same choice of conversions as in Converter, so an operation gets the same value
        // whichever way it was bound.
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

    /// <summary>
    /// Tests the kind against the parameter type without converting anything. Numbers and flags do
    /// not mix: an int 1 does not reach a bool operation, nor does true reach a float one.
    /// </summary>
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
                // A null fits a reference type or MessageArg. Otherwise the object's runtime type
                // decides, so a derived object reaches an operation that takes its base type.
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
            // An exception is logged and the message still counts as received, so the sender goes
            // on to the next component.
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
            // At most one overload runs per component, the first that fits, even if a later one
            // matches the argument's type more closely.
            return true;
        }
        return false;
    }

    private static bool SendTo(GameObject go, string name, in MessageArg arg)
    {
        // An inactive object receives nothing. A disabled component does receive, as enabled is
        // not tested.
        if (go._destroyed || !go.activeInHierarchy) return false;
        bool any = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || c is Transform) continue;
            // The |= operator evaluates its right side each time; a short-circuiting || would stop
            // delivery after the first receiver.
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
        // Starts at the object itself and climbs to the root. SendTo tests each level separately,
        // so an inactive child is passed over while its active parent still receives.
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
        // Depth first, parent before children. The walk goes on whether or not the parent received
        // anything, since SendTo's result is just added up for NoReceiver.
        for (int i = 0; i < ch.Count; i++) any |= BroadcastRec(ch[i].gameObject, name, arg);
        return any;
    }
}

/// <summary>One call wired by the designer: an operation of a component (or SetActive of an object), by name.</summary>
public sealed class EventCall
{
    public EngineObject Target;
    public string Method;
    /// <summary>
    /// Left at its default this is None, and the call then looks for a parameterless operation.
    /// </summary>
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
    /// <summary>
    /// Takes off one entry; an action added twice runs twice and has to be removed twice.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    /// <summary>
    /// Wired calls stay, so ListenerCount can still be above zero afterwards.
    /// </summary>
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + Calls.Count;
    internal List<Action> Listeners => _listeners;

    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++) Run(Calls[i]);
        for (int i = 0; i < _listeners.Count; i++)
        {
            // A listener that throws is logged, and those after it still run.
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "designer event listener"); }
        }
    }

    private static void Run(EventCall call)
    {
        switch (call.Target)
        {
            case null: return;
            // Has to stand before the type cases, which a destroyed object would match as well.
            case { IsDestroyed: true }: return;
            case GameObject go:
                // With no argument AsBool reads a Number of 0, so SetActive then switches the
                // object off.
                if (call.Method == "SetActive") go.SetActive(call.Argument.AsBool);
                else Messages.Send(go, call.Method, call.Argument, SendMessageOptions.DontRequireReceiver);
                break;
            case Component c:
                if (call.Method == "set_enabled") { c.enabled = call.Argument.AsBool; break; }
                // Goes straight to this component, without SendTo's test for an inactive object.
                // An argument of a kind that no overload takes also ends in the warning, because
                // Invoke then returns false.
                if (!Messages.Invoke(c, call.Method, call.Argument))
                    Log.Warning($"Designer event: {c.GetType().Name} has no operation {call.Method}.");
                break;
        }
    }
}
