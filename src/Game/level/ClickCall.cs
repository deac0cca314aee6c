using System.Globalization;
using System.Reflection;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// One call of a designer event set in content: a method (no or one parameter) of a component of
/// <see cref="Target"/>, optionally of the component type named <see cref="Component"/>, with
/// <see cref="Argument"/> converted to the parameter's type. Resolved on the first call and kept.
/// </summary>
[Serializable]
public sealed class ClickCall
{
    public GameObject? Target;
    /// <summary>The component's type name; empty takes the first component that has the method.</summary>
    public string Component = "";
    [NamesMethod(nameof(Target))]
    public string Method = "";
    /// <summary>Text of the one argument (a number, true/false or text); unused by a method without one.</summary>
    public string Argument = "";

    [NonSerialized] private bool resolved;
    [NonSerialized] private Component? receiver;
    [NonSerialized] private MethodInfo? method;
    [NonSerialized] private object?[]? args;

    /// <summary>Calls the method; a call that leads nowhere is logged once and skipped.</summary>
    public void Invoke()
    {
        if (!resolved) Resolve();
        if (receiver == null || method == null) return;
        try
        {
            method.Invoke(receiver, args);
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex, $"{receiver.GetType().Name}.{Method} (event call)");
        }
    }

    private void Resolve()
    {
        resolved = true;
        if (Target == null || string.IsNullOrEmpty(Method))
        {
            Log.Warning($"Event call '{Method}' has no target object; skipped.");
            return;
        }
        foreach (var c in Target.Components)
        {
            if (c is Transform) continue;
            if (Component.Length > 0 && c.GetType().Name != Component && c.GetType().FullName != Component) continue;
            var m = Find(c.GetType(), Method);
            if (m == null) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && !TryConvert(Argument, ps[0].ParameterType, out var value))
            {
                Log.Warning($"Event call {c.GetType().Name}.{Method} on '{Target.Name}': '{Argument}' is no {ps[0].ParameterType.Name}; skipped.");
                return;
            }
            receiver = c;
            method = m;
            args = ps.Length == 1 ? [TryConvert(Argument, ps[0].ParameterType, out var v) ? v : null] : null;
            return;
        }
        Log.Warning($"Event call: no component{(Component.Length > 0 ? " " + Component : "")} of '{Target.Name}' has a method '{Method}'; skipped.");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) return m;
        return null;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (!type.IsValueType && text.Length == 0) return true; // an object parameter gets none
        return false;
    }
}

public static class ClickCalls
{
    /// <summary>Invokes each call in order.</summary>
    public static void Invoke(List<ClickCall>? calls)
    {
        if (calls == null) return;
        for (int i = 0; i < calls.Count; i++) calls[i]?.Invoke();
    }
}
