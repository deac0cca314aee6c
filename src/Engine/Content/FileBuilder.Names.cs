using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>Checks of names that content gives for later calls: methods called by name, animator parameters.</summary>
internal sealed partial class FileBuilder
{
    /// <summary>The component whose fields are being set (the default target of a method name).</summary>
    private Component? binding;

    /// <summary>
    /// After the fields of a component or record are set: each [NamesMethod] field set here must name
    /// a method some component of its target object has.
    /// </summary>
    private void CheckMethodNames(object holder, YamlMappingNode map, string label)
    {
        var fields = FieldMaps.Of(holder.GetType());
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: { } key } || !fields.TryGetValue(key, out var field)) continue;
            if (field.FieldType != typeof(string) || field.GetCustomAttribute<NamesMethodAttribute>() is not { } names) continue;
            if (field.GetValue(holder) is not string { Length: > 0 } method) continue;

            GameObject? target = binding?.GameObject;
            if (names.Target is { } targetField && fields.TryGetValue(targetField, out var tf))
            {
                target = tf.GetValue(holder) switch
                {
                    GameObject go => go,
                    Component c => c.GameObject,
                    _ => target,
                };
            }
            if (target is null || AnswersMethod(target, method)) continue;
            var known = target.Components.Where(c => c is not Transform).SelectMany(c => MethodNames(c.GetType())).Distinct();
            Error(v, $"{label}.{key}: no component of '{target.Name}' has a method '{Suggest.Shown(method)}'{Suggest.Hint(method, known)}");
        }
    }

    private static bool AnswersMethod(GameObject target, string method)
    {
        foreach (var c in target.Components)
            if (c is not Transform && MethodNames(c.GetType()).Contains(method)) return true;
        return false;
    }

    private static readonly Dictionary<Type, HashSet<string>> methodNames = new();

    /// <summary>Methods of a component type that a call by name can reach: instance, at most one parameter.</summary>
    private static HashSet<string> MethodNames(Type type)
    {
        lock (methodNames)
        {
            if (methodNames.TryGetValue(type, out var set)) return set;
            set = new HashSet<string>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!m.IsGenericMethodDefinition && !m.IsSpecialName && m.GetParameters().Length <= 1) set.Add(m.Name);
            methodNames[type] = set;
            return set;
        }
    }

    /// <summary>Parameters a controller's states and transitions use must be among those it declares.</summary>
    private void CheckAnimatorGraph(AnimatorGraph graph, YamlMappingNode map, string label)
    {
        var declared = graph.Parameters.Where(p => p is not null).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        void Check(string? name, YamlNode? at, string where)
        {
            if (string.IsNullOrEmpty(name) || declared.Contains(name) || at is null) return;
            Error(at, $"{label}.{where}: the controller has no parameter '{Suggest.Shown(name)}'{Suggest.Hint(name, declared)}; declare it under Parameters");
        }

        var transitions = Child(map, nameof(AnimatorGraph.Transitions)) as YamlSequenceNode;
        for (int i = 0; i < graph.Transitions.Length; i++)
        {
            var conds = graph.Transitions[i]?.Conditions ?? Array.Empty<AnimatorCondition>();
            var condNodes = Child(Item(transitions, i), nameof(AnimatorTransition.Conditions)) as YamlSequenceNode;
            for (int j = 0; j < conds.Length; j++)
                Check(conds[j]?.Parameter, Child(Item(condNodes, j), nameof(AnimatorCondition.Parameter)),
                    $"Transitions[{i}].Conditions[{j}].Parameter");
        }
        var states = Child(map, nameof(AnimatorGraph.States)) as YamlSequenceNode;
        for (int i = 0; i < graph.States.Length; i++)
        {
            var s = graph.States[i];
            if (s is null) continue;
            var node = Item(states, i);
            Check(s.SpeedParameter, Child(node, nameof(AnimatorState.SpeedParameter)), $"States[{i}].SpeedParameter");
            Check(s.BlendParameter, Child(node, nameof(AnimatorState.BlendParameter)), $"States[{i}].BlendParameter");
        }
    }

    private static YamlNode? Item(YamlSequenceNode? seq, int i) => seq is not null && i < seq.Children.Count ? seq.Children[i] : null;

    private static YamlNode? Child(YamlNode? node, string key)
    {
        if (node is not YamlMappingNode map) return null;
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode { Value: { } s } && s == key) return v;
        return null;
    }
}
