using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>Turns YAML values into field values of the field's own type.</summary>
internal sealed partial class FileBuilder
{
    /// <summary>Returned (after the problem is recorded) when a value can't be converted.</summary>
    internal static readonly object Failed = new();

    // Aliases can make a small file expand enormously; a file this big is a mistake or an attack.
    private const int NodeBudget = 2_000_000;
    private const int MaxDepth = 48;
    private int budget = NodeBudget;
    private bool budgetReported;

    /// <summary>
    /// Converts <paramref name="node"/> to <paramref name="type"/>. <paramref name="current"/> is the field's
    /// present value: a nested record is filled in place so fields the content leaves out keep their defaults.
    /// </summary>
    private object? Convert(YamlNode node, Type type, string label, object? current, int depth = 0)
    {
        if (--budget < 0 || depth > MaxDepth)
        {
            if (!budgetReported) Error(node, $"{label}: the value is nested too deeply or repeats itself too often (YAML aliases?)");
            budgetReported = true;
            return Failed;
        }

        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return IsNull(node) ? null : Convert(node, nullable, label, null, depth + 1);

        if (type == typeof(string))
        {
            if (IsNull(node)) return "";
            if (node is YamlScalarNode s) return s.Value ?? "";
            return Expected(node, label, "text");
        }
        if (type == typeof(bool))
        {
            if (Text(node) is { } t)
            {
                if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
                if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            }
            return Expected(node, label, "true or false");
        }
        if (type.IsEnum) return EnumValue(node, type, label);
        if (IsInteger(type))
        {
            if (Text(node) is { } t)
            {
                if (TryInteger(t, type, out var v)) return v;
                if (IsWhole(t)) return Fail(node, $"{label}: {t} is out of range for {TypeName(type)}");
            }
            return Expected(node, label, "a whole number");
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (TryNumber(node, out double d))
            {
                if (type == typeof(float)) return (float)d;
                if (type == typeof(double)) return d;
                try
                {
                    return (decimal)d;
                }
                catch (OverflowException)
                {
                    return Fail(node, $"{label}: {Text(node)} is out of range for a decimal");
                }
            }
            return Expected(node, label, "a number");
        }
        if (type == typeof(char))
        {
            if (Text(node) is { Length: 1 } c) return c[0];
            return Expected(node, label, "a single character");
        }
        if (type == typeof(Vector2))
            return Numbers(node, 2, label, "[x, y]") is { } a ? new Vector2(a[0], a[1]) : Failed;
        if (type == typeof(Vector3))
            return Numbers(node, 3, label, "[x, y, z]") is { } a ? new Vector3(a[0], a[1], a[2]) : Failed;
        if (type == typeof(Vector4))
            return Numbers(node, 4, label, "[x, y, z, w]") is { } a ? new Vector4(a[0], a[1], a[2], a[3]) : Failed;
        if (type == typeof(Quaternion))
            return Numbers(node, 3, label, "Euler angles in degrees [x, y, z]") is { } a ? MathX.Euler(a[0], a[1], a[2]) : Failed;
        if (type == typeof(Rect))
            return Numbers(node, 4, label, "[x, y, width, height]") is { } a ? new Rect(a[0], a[1], a[2], a[3]) : Failed;
        if (type == typeof(Color)) return ColorValue(node, label);
        if (type == typeof(LayerMask)) return MaskValue(node, label);

        if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(node, type, label);

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            if (IsNull(node)) return Array.CreateInstance(et, 0);
            if (node is not YamlSequenceNode seq) return Expected(node, label, "a list");
            var arr = Array.CreateInstance(et, seq.Children.Count);
            bool ok = true;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var v = Convert(seq.Children[i], et, $"{label}[{i}]", null, depth + 1);
                if (ReferenceEquals(v, Failed)) ok = false;
                else arr.SetValue(v, i);
            }
            return ok ? arr : Failed;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (IsNull(node)) return list;
            if (node is not YamlSequenceNode seq) return Expected(node, label, "a list");
            bool ok = true;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var v = Convert(seq.Children[i], et, $"{label}[{i}]", null, depth + 1);
                if (ReferenceEquals(v, Failed)) ok = false;
                else list.Add(v);
            }
            return ok ? list : Failed;
        }
        if (SerializedFields.IsRecord(type) || SerializedFields.IsStructRecord(type)) return Record(node, type, label, current, depth);

        return Fail(node, $"{label}: a field of type {TypeName(type)} can't be set from content");
    }

    private object? Record(YamlNode node, Type type, string label, object? current, int depth)
    {
        object target = current ?? Cloner.NewRecord(type);
        if (IsNull(node)) return type.IsValueType ? target : Cloner.NewRecord(type);
        if (node is not YamlMappingNode map) return Expected(node, label, $"a mapping of {TypeName(type)} fields");
        var fields = FieldMaps.Of(type);
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: { Length: > 0 } key })
            {
                Error(k, $"{label}: a field name must be a plain word, got {Describe(k)}");
                ok = false;
                continue;
            }
            if (!fields.TryGetValue(key, out var f))
            {
                Error(k, $"{label}: {TypeName(type)} has no field '{key}'{Suggest.Hint(key, fields.Keys)}");
                ok = false;
                continue;
            }
            var value = Convert(v, f.FieldType, $"{label}.{key}", f.GetValue(target), depth + 1);
            if (ReferenceEquals(value, Failed)) ok = false;
            else f.SetValue(target, value);
        }
        if (ok)
        {
            CheckMethodNames(target, map, label);
            if (target is AnimatorGraph graph) CheckAnimatorGraph(graph, map, label);
        }
        return ok ? target : Failed;
    }

    // ---- references ----

    private object? Reference(YamlNode node, Type type, string label)
    {
        if (IsNull(node)) return null;
        bool isAsset = typeof(Asset).IsAssignableFrom(type);
        if (node is not YamlScalarNode { Value: { Length: > 0 } text })
            return Expected(node, label, isAsset
                ? $"the name of a {TypeName(type)} asset or null"
                : "an object path '/Root/Child', an object name, 'template:NAME' or null");

        if (isAsset)
        {
            Asset? found;
            try
            {
                found = Assets.Get(type, text);
            }
            catch (Exception ex)
            {
                return Fail(node, $"{label}: the {TypeName(type)} asset '{text}' couldn't be made: {ex.Message}");
            }
            return found is not null ? found : Fail(node, $"{label}: no {TypeName(type)} asset named '{text}'");
        }

        bool wantsObject = type == typeof(GameObject) || type.IsAssignableFrom(typeof(GameObject));
        if (!wantsObject && !typeof(Component).IsAssignableFrom(type))
            return Fail(node, $"{label}: a field of type {TypeName(type)} can't be set from content");

        GameObject? target;
        string where;
        if (text.StartsWith("template:", StringComparison.Ordinal))
        {
            var name = text["template:".Length..].Trim();
            where = $"template '{name}'";
            if (name.Length == 0) return Fail(node, $"{label}: 'template:' needs a template name");
            AddDependency(name, node);
            target = library.TemplateForReference(name, node, this, label);
            if (target is null) return Failed;
        }
        else
        {
            target = FindObject(text, out var why);
            if (target is null) return Fail(node, $"{label}: {why}");
            where = $"object '{text}'";
        }

        if (wantsObject) return target;
        if (type == typeof(Transform)) return target.Transform;
        var comp = target.GetComponent(type);
        return comp is not null ? comp : Fail(node, $"{label}: {where} has no {TypeName(type)} component");
    }

    // ---- enums, layers, masks, colours ----

    private object? EnumValue(YamlNode node, Type type, string label)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (flags && node is YamlSequenceNode seq)
        {
            ulong bits = 0;
            bool ok = true;
            foreach (var item in seq)
            {
                if (EnumName(item, type, label) is { } v) bits |= System.Convert.ToUInt64(v, CultureInfo.InvariantCulture);
                else ok = false;
            }
            return ok ? Enum.ToObject(type, bits) : Failed;
        }
        if (flags && IsNull(node)) return Enum.ToObject(type, 0);
        return EnumName(node, type, label) ?? Failed;
    }

    private object? EnumName(YamlNode node, Type type, string label)
    {
        var names = Enum.GetNames(type);
        string one = names.Length <= 12 ? $" (expected one of {string.Join(", ", names)})" : Suggest.Hint(Text(node) ?? "", names);
        if (Text(node) is not { Length: > 0 } t)
        {
            Expected(node, label, $"a {TypeName(type)} name{(names.Length <= 12 ? ": " + string.Join(", ", names) : "")}");
            return null;
        }
        foreach (var n in names)
            if (n == t) return Enum.Parse(type, n);
        Error(node, $"{label}: unknown {TypeName(type)} value '{t}'{one}");
        return null;
    }

    private bool TryLayer(YamlNode node, string label, out int layer)
    {
        layer = 0;
        var t = Text(node);
        if (t is null || t.Length == 0)
        {
            Expected(node, label, "a layer name or a number 0..31");
            return false;
        }
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out layer))
        {
            if (layer is >= 0 and <= 31) return true;
            Error(node, $"{label}: layer {layer} is outside 0..31");
            return false;
        }
        layer = library.NameToLayer(t);
        if (layer >= 0) return true;
        Error(node, $"{label}: unknown layer '{Suggest.Shown(t)}'{Suggest.Hint(t, library.LayerNames())}");
        return false;
    }


    private object MaskValue(YamlNode node, string label)
    {
        if (IsNull(node)) return new LayerMask(0);
        if (node is YamlSequenceNode seq)
        {
            int mask = 0;
            bool ok = true;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                if (TryLayer(seq.Children[i], $"{label}[{i}]", out int l)) mask |= 1 << l;
                else ok = false;
            }
            return ok ? new LayerMask(mask) : Failed;
        }
        var t = Text(node);
        if (t is not null && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m)) return new LayerMask(m);
        if (t is not null && TryLayer(node, label, out int one)) return new LayerMask(1 << one);
        if (t is null) Expected(node, label, "a list of layer names or a number");
        return Failed;
    }

    private object ColorValue(YamlNode node, string label)
    {
        const string Forms = "a colour: [r, g, b], [r, g, b, a] (0..1) or \"#RRGGBB\" / \"#RRGGBBAA\"";
        if (node is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
        {
            var a = Numbers(node, seq.Children.Count, label, Forms);
            return a is null ? Failed : new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        if (IsNull(node))
            return Fail(node, $"{label}: expected {Forms}, got nothing (a '#' after a space starts a comment: put hex colours in quotes)");
        if (Text(node) is { } t && t.StartsWith('#') && Color.TryParseHex(t, out var c)) return c;
        return Expected(node, label, Forms);
    }

    // ---- scalars ----

    private float[]? Numbers(YamlNode node, int count, string label, string form)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count != count)
        {
            Expected(node, label, form);
            return null;
        }
        var result = new float[count];
        bool ok = true;
        for (int i = 0; i < count; i++)
        {
            if (TryNumber(seq.Children[i], out double d)) result[i] = (float)d;
            else
            {
                Expected(seq.Children[i], $"{label}[{i}]", "a number");
                ok = false;
            }
        }
        return ok ? result : null;
    }

    private static bool TryNumber(YamlNode node, out double d)
    {
        d = 0;
        if (Text(node) is not { Length: > 0 } t) return false;
        switch (t)
        {
            case ".inf" or "+.inf" or ".Inf" or "+.Inf":
                d = double.PositiveInfinity;
                return true;
            case "-.inf" or "-.Inf":
                d = double.NegativeInfinity;
                return true;
            case ".nan" or ".NaN":
                d = double.NaN;
                return true;
        }
        return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && !double.IsInfinity(d);
    }

    private static bool IsInteger(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
           || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static bool IsWhole(string t)
    {
        var digits = t.TrimStart('-', '+');
        return digits.Length > 0 && digits.All(char.IsAsciiDigit);
    }

    private static bool TryInteger(string t, Type type, out object value)
    {
        value = 0;
        try
        {
            if (type == typeof(ulong))
            {
                if (!ulong.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u)) return false;
                value = u;
                return true;
            }
            if (!long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return false;
            value = System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>The text of a scalar that is not null; null for anything else.</summary>
    private static string? Text(YamlNode node) => node is YamlScalarNode s && !IsNull(s) ? s.Value : null;

    /// <summary>YAML's null: ~, null, or nothing at all, unquoted.</summary>
    private static bool IsNull(YamlNode node)
        => node is YamlScalarNode s && s.Style is not (YamlDotNet.Core.ScalarStyle.SingleQuoted or YamlDotNet.Core.ScalarStyle.DoubleQuoted)
           && (s.Value is null || s.Value.Length == 0 || s.Value is "~" or "null" or "Null" or "NULL");

    private object Expected(YamlNode node, string label, string what)
        => Fail(node, $"{label}: expected {what}, got {Describe(node)}");

    private object Fail(YamlNode node, string message)
    {
        Error(node, message);
        return Failed;
    }

    private static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{Shorten(s.Value ?? "")}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(short)) return "short";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t == typeof(ushort)) return "ushort";
        if (t == typeof(sbyte)) return "sbyte";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"List<{TypeName(t.GetGenericArguments()[0])}>";
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        return t.Name;
    }
}
