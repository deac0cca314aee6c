using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rivoreva.Engine;

/// <summary>
/// Resolves named methods on component types once per (type, name) and calls them through
/// compiled delegates, so sending a message or running a named call allocates nothing.
/// </summary>
internal static class Messages
{
    /// <summary>Calls a resolved method; returns what it returned (a routine, or null).</summary>
    internal delegate object? Invoker(Component target, object? value);

    private sealed class Entry
    {
        public Invoker? Call;
        public Type? ParamType; // null: takes no argument
        public bool ReturnsRoutine;
    }

    private static readonly ConcurrentDictionary<(Type, string), Entry?> cache = new();
    private static readonly MethodInfo toObject = typeof(Messages).GetMethod(nameof(Box), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Entry? Resolve(Type type, string name)
        => cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Entry? Build(Type type, string name)
    {
        MethodInfo? best = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                // Prefer the one-argument form; a zero-argument overload answers too.
                if (best is null || (ps.Length == 1 && best.GetParameters().Length == 0)) best = m;
            }
            if (best is not null) break;
        }
        if (best is null) return null;
        var pars = best.GetParameters();
        var target = Expression.Parameter(typeof(Component), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var inst = Expression.Convert(target, best.DeclaringType!);
        Expression call;
        Type? paramType = null;
        if (pars.Length == 0)
        {
            call = Expression.Call(inst, best);
        }
        else
        {
            paramType = pars[0].ParameterType;
            var arg = Expression.Condition(
                Expression.Equal(value, Expression.Constant(null)),
                Expression.Default(paramType),
                Expression.Convert(value, paramType));
            call = Expression.Call(inst, best, arg);
        }
        Expression body = best.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Call(toObject.MakeGenericMethod(best.ReturnType), call);
        var lambda = Expression.Lambda<Invoker>(body, target, value).Compile();
        return new Entry
        {
            Call = lambda,
            ParamType = paramType,
            ReturnsRoutine = typeof(IEnumerator).IsAssignableFrom(best.ReturnType),
        };
    }

    private static object? Box<T>(T v) => v;

    private static bool Accepts(Entry e, object? value)
        => e.ParamType is null || value is null || e.ParamType.IsInstanceOfType(value);

    /// <summary>Delivers to every component of <paramref name="go"/> that has the method. True if any had it.</summary>
    internal static bool Deliver(GameObject go, string method, object? value, bool startRoutines)
    {
        if (go.IsDestroyed || (!go.IsAsset && !go.ActiveInHierarchy)) return false;
        bool got = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var e = Resolve(c.GetType(), method);
            if (e is null || !Accepts(e, value)) continue;
            got = true;
            try
            {
                var r = e.Call!(c, value);
                if (startRoutines && e.ReturnsRoutine && r is IEnumerator routine)
                    World.Current.Coroutines.Start(c, routine, method);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name}.{method} on '{go.Name}'");
            }
        }
        return got;
    }

    /// <summary>Runs a named method of one component; false when it has none.</summary>
    internal static bool Call(Component c, string method)
    {
        var e = Resolve(c.GetType(), method);
        if (e is null) return false;
        var r = e.Call!(c, null);
        if (e.ReturnsRoutine && r is IEnumerator routine) World.Current.Coroutines.Start(c, routine, method);
        return true;
    }

    internal static bool HasMethod(Type type, string method) => Resolve(type, method) is not null;

    /// <summary>The routine a named method returns, or null when it has no such method.</summary>
    internal static IEnumerator? InvokeForRoutine(Component c, string method, object? value)
    {
        var e = Resolve(c.GetType(), method);
        if (e is null || !e.ReturnsRoutine) return null;
        return e.Call!(c, value) as IEnumerator;
    }
}
