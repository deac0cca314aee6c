using System.Globalization;
using System.Reflection;

namespace Rivoreva.Engine;

/// <summary>
/// One call of a click list set in content: a method of a component on a target object, by name,
/// with an optional fixed argument. Resolved once, on first use, into a delegate.
/// </summary>
[Serializable]
public class PersistentCall
{
    /// <summary>The object whose component is called; empty means the object of the list's owner.</summary>
    public GameObject? Target;

    /// <summary>The component's class name (short or full); empty takes the first component answering <see cref="Method"/>.</summary>
    public string Component = "";

    /// <summary>The method: no parameter, or one (string, int, float, bool or enum).</summary>
    [NamesMethod(nameof(Target))]
    public string Method = "";

    /// <summary>
    /// Fixed argument written as text, converted to the method's parameter type. Empty with a
    /// one-parameter method of the list's value type passes the value (a slider's number).
    /// </summary>
    public string Argument = "";
}

/// <summary>
/// A list of calls run when something happens (a click, a changed value): the calls set in content
/// (<see cref="Calls"/>) in their order, then the listeners added in code in theirs.
/// A call that throws is logged and the rest still run.
/// </summary>
[Serializable]
public class CanvasEvent
{
    public List<PersistentCall> Calls = new();

    [NonSerialized] private readonly List<Action> listeners = new();
    [NonSerialized] private ResolvedCall[]? resolved;
    [NonSerialized] private Action[] running = Array.Empty<Action>();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action call) => listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the list. <paramref name="owner"/> is the default target of calls without one.</summary>
    public void Invoke(Component? owner = null)
    {
        if (Calls.Count > 0)
        {
            resolved ??= PersistentCalls.Resolve(Calls, owner, null);
            for (int i = 0; i < resolved.Length; i++) PersistentCalls.Run(resolved[i]);
        }
        if (listeners.Count == 0) return;
        // A listener may add or remove listeners: run a snapshot (kept, so a steady list allocates nothing).
        if (running.Length != listeners.Count) running = new Action[listeners.Count];
        listeners.CopyTo(running);
        foreach (var l in running)
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "canvas event listener");
            }
        }
    }

    /// <summary>Forgets resolved content calls (after <see cref="Calls"/> changed in code).</summary>
    public void Refresh() => resolved = null;
}

/// <summary>A list of calls that receive a value (a slider's number, a toggle's state, a field's text).</summary>
[Serializable]
public class CanvasEvent<T>
{
    public List<PersistentCall> Calls = new();

    [NonSerialized] private readonly List<Action<T>> listeners = new();
    [NonSerialized] private ResolvedCall[]? resolved;
    [NonSerialized] private Action<T>[] running = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> call) => listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action<T> call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value, Component? owner = null)
    {
        if (Calls.Count > 0)
        {
            resolved ??= PersistentCalls.Resolve(Calls, owner, typeof(T));
            for (int i = 0; i < resolved.Length; i++)
            {
                if (resolved[i].WithValue is Action<T> dyn) PersistentCalls.Run(resolved[i], dyn, value);
                else PersistentCalls.Run(resolved[i]);
            }
        }
        if (listeners.Count == 0) return;
        if (running.Length != listeners.Count) running = new Action<T>[listeners.Count];
        listeners.CopyTo(running);
        foreach (var l in running)
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "canvas event listener");
            }
        }
    }

    public void Refresh() => resolved = null;
}

/// <summary>Turns content calls into delegates once; afterwards a call is a plain delegate call.</summary>
internal static class PersistentCalls
{
    internal static ResolvedCall[] Resolve(List<PersistentCall> calls, Component? owner, Type? valueType)
    {
        var result = new ResolvedCall[calls.Count];
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call is null || string.IsNullOrEmpty(call.Method)) continue;
            try
            {
                result[i] = ResolveOne(call, owner, valueType, out string? error);
                if (error is not null) Log.Error($"Click list of '{owner?.Name}': {error}");
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"resolving the call '{call.Method}'");
            }
        }
        return result;
    }

    private static ResolvedCall ResolveOne(PersistentCall call, Component? owner, Type? valueType, out string? error)
    {
        error = null;
        var target = call.Target.Alive() ? call.Target : owner?.GameObject;
        if (target is null)
        {
            error = $"the call '{call.Method}' has no target object";
            return default;
        }
        foreach (var c in target.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var type = c.GetType();
            if (call.Component.Length > 0 && type.Name != call.Component && type.FullName != call.Component) continue;
            foreach (var m in Candidates(type, call.Method))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) return new ResolvedCall(c, call.Method, Bind0(c, m), null);
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (call.Argument.Length == 0 && valueType is not null && pt == valueType)
                    return new ResolvedCall(c, call.Method, null, Bind1(c, m, pt));
                if (TryConvert(call.Argument, pt, out var arg)) return new ResolvedCall(c, call.Method, BindFixed(c, m, pt, arg), null);
            }
        }
        error = call.Component.Length > 0
            ? $"'{target.Name}' has no component '{call.Component}' with a method '{call.Method}' taking no argument or '{call.Argument}'"
            : $"no component of '{target.Name}' has a method '{call.Method}' taking no argument or '{call.Argument}'";
        return default;
    }

    private static IEnumerable<MethodInfo> Candidates(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition) yield return m;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (text.Length == 0) return false;
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (type.IsEnum && Enum.TryParse(type, text, false, out var e)) { value = e; return true; }
        return false;
    }

    // The delegates below are built once per call; invoking them is an ordinary call.

    private static Action Bind0(object target, MethodInfo m)
    {
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        var f = Delegate.CreateDelegate(typeof(Func<>).MakeGenericType(m.ReturnType), target, m);
        return (Action)typeof(PersistentCalls).GetMethod(nameof(Drop0), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.ReturnType).Invoke(null, new object[] { f })!;
    }

    private static Delegate Bind1(object target, MethodInfo m, Type arg)
    {
        if (m.ReturnType == typeof(void)) return Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(arg), target, m);
        var f = Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(arg, m.ReturnType), target, m);
        return (Delegate)typeof(PersistentCalls).GetMethod(nameof(Drop1), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(arg, m.ReturnType).Invoke(null, new object[] { f })!;
    }

    private static Action BindFixed(object target, MethodInfo m, Type arg, object? value)
        => (Action)typeof(PersistentCalls).GetMethod(nameof(Fix), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(arg).Invoke(null, new[] { Bind1(target, m, arg), value })!;

    private static Action Drop0<TR>(Func<TR> f) => () => f();

    private static Action<TA> Drop1<TA, TR>(Func<TA, TR> f) => a => f(a);

    private static Action Fix<TA>(Action<TA> f, TA value) => () => f(value);

    internal static void Run(in ResolvedCall r)
    {
        if (r.Call is null || r.Target.IsDestroyed) return;
        try
        {
            r.Call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"canvas call '{r.Method}' on '{r.Target.Name}'");
        }
    }

    internal static void Run<T>(in ResolvedCall r, Action<T> call, T value)
    {
        if (r.Target.IsDestroyed) return;
        try
        {
            call(value);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"canvas call '{r.Method}' on '{r.Target.Name}'");
        }
    }
}

/// <summary>A content call made into a delegate: a fixed call, or one that takes the list's value.</summary>
internal readonly record struct ResolvedCall(Component Target, string Method, Action? Call, Delegate? WithValue);
