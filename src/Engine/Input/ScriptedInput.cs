using System.Globalization;
using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Input played from a text file, one timed event a line ("0.5 key_down W"; "#" starts a
/// comment). Besides devices it can switch the quality level, as the settings screen does. An event fires in the first frame whose game time is at or after its time; events
/// of the same time fire in file order.
/// </summary>
public sealed class ScriptedInput
{
    // Frame times are sums of floats; an event due a hair after the frame still belongs to it.
    private const float TimeTolerance = 1e-5f;

    private enum Kind
    {
        KeyDown,
        KeyUp,
        KeyPress,
        ButtonDown,
        ButtonUp,
        ButtonPress,
        Axis,
        PointerMove,
        PointerDown,
        PointerUp,
        Look,
        Scroll,
        Quality,
    }

    private readonly record struct Event(float Time, Kind Kind, KeyCode Key, string? Name, float X, float Y);

    private static readonly Dictionary<string, Kind> KindNames = new(StringComparer.Ordinal)
    {
        ["key_down"] = Kind.KeyDown,
        ["key_up"] = Kind.KeyUp,
        ["key_press"] = Kind.KeyPress,
        ["button_down"] = Kind.ButtonDown,
        ["button_up"] = Kind.ButtonUp,
        ["button_press"] = Kind.ButtonPress,
        ["axis"] = Kind.Axis,
        ["pointer_move"] = Kind.PointerMove,
        ["pointer_down"] = Kind.PointerDown,
        ["pointer_up"] = Kind.PointerUp,
        ["look"] = Kind.Look,
        ["scroll"] = Kind.Scroll,
        ["quality"] = Kind.Quality,
    };

    private readonly Event[] events;
    private int next;

    private ScriptedInput(Event[] events) => this.events = events;

    /// <summary>Number of events in the script.</summary>
    public int Count => events.Length;

    /// <summary>Events that have not fired yet.</summary>
    public int Remaining => events.Length - next;

    /// <summary>Reads a script; a fault throws <see cref="FormatException"/> with "file:line: what is wrong".</summary>
    public static ScriptedInput Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<Event>();
        var lines = text.TrimStart('\uFEFF').Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            list.Add(ParseLine(words, $"{fileName}:{n + 1}"));
        }
        // Stable: events of one time keep their file order.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        return new ScriptedInput(sorted);
    }

    /// <summary>Reads a script file; a missing file or a fault throws <see cref="FormatException"/> or an IO exception.</summary>
    public static ScriptedInput Load(string path) => Parse(File.ReadAllText(path), path);

    private static Event ParseLine(string[] w, string where)
    {
        if (w.Length < 2) throw Fault(where, $"expected a time and an event, got '{w[0]}'");
        float time = Number(w[0], where, "time");
        if (time < 0) throw Fault(where, $"time {w[0]} is negative");
        if (!KindNames.TryGetValue(w[1], out var kind))
            throw Fault(where, $"unknown event '{w[1]}' (expected one of {string.Join(", ", KindNames.Keys)})");
        string ev = w[1];

        switch (kind)
        {
            case Kind.KeyDown:
            case Kind.KeyUp:
            case Kind.KeyPress:
                Arity(w, 1, where, ev, "a key name");
                return new Event(time, kind, Key(w[2], where), null, 0, 0);
            case Kind.ButtonDown:
            case Kind.ButtonUp:
            case Kind.ButtonPress:
                if (w.Length < 3) throw Fault(where, $"{ev} needs a button name");
                // Names may hold spaces; the rest of the line is the name.
                return new Event(time, kind, KeyCode.None, string.Join(' ', w, 2, w.Length - 2), 0, 0);
            case Kind.Axis:
                if (w.Length < 4) throw Fault(where, "axis needs a name and a value");
                // "Mouse X touch 0.5": the value is the last word, the name all before it.
                float value = Number(w[^1], where, "axis value");
                return new Event(time, kind, KeyCode.None, string.Join(' ', w, 2, w.Length - 3), value, 0);
            case Kind.PointerMove:
            case Kind.Look:
                Arity(w, 2, where, ev, kind == Kind.Look ? "DX and DY" : "X and Y");
                return new Event(time, kind, KeyCode.None, null, Number(w[2], where, "x"), Number(w[3], where, "y"));
            case Kind.Scroll:
                Arity(w, 1, where, ev, "wheel notches (positive: away from the player)");
                return new Event(time, kind, KeyCode.None, null, Number(w[2], where, "notches"), 0);
            case Kind.Quality:
                // What a player does in the settings: the renderer must take it between any two frames.
                Arity(w, 1, where, ev, "a quality level name or index");
                return new Event(time, kind, KeyCode.None, null, QualityIndex(w[2], where), 0);
            default: // pointer_down, pointer_up
                Arity(w, 1, where, ev, "a pointer button (0, 1 or 2)");
                return new Event(time, kind, PointerKey(w[2], where), null, 0, 0);
        }
    }

    private static void Arity(string[] w, int count, string where, string ev, string what)
    {
        if (w.Length != 2 + count) throw Fault(where, $"{ev} takes {what}, got {w.Length - 2} argument{(w.Length == 3 ? "" : "s")}");
    }

    private static float Number(string word, string where, string what)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Fault(where, $"bad number '{word}' for the {what}");
        return v;
    }

    private static KeyCode Key(string word, string where)
    {
        // Names only: Enum.TryParse would also take "7" as a key.
        if (word.Length > 0 && !char.IsDigit(word[0]) && word[0] != '-' && word[0] != '+'
            && Enum.TryParse<KeyCode>(word, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != KeyCode.None)
            return k;
        throw Fault(where, $"unknown key name '{word}'");
    }

    private static int QualityIndex(string word, string where)
    {
        var names = QualitySettings.Names;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], word, StringComparison.OrdinalIgnoreCase)) return i;
        if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index < names.Count) return index;
        throw Fault(where, $"unknown quality level '{word}' (expected one of {string.Join(", ", names)}, or 0 to {names.Count - 1})");
    }

    private static KeyCode PointerKey(string word, string where) => word switch
    {
        "0" => KeyCode.Mouse0,
        "1" => KeyCode.Mouse1,
        "2" => KeyCode.Mouse2,
        _ => throw Fault(where, $"unknown pointer button '{word}' (expected 0, 1 or 2)"),
    };

    private static FormatException Fault(string where, string what) => new($"{where}: {what}");

    /// <summary>Fires every event due by <paramref name="gameTime"/> that has not fired yet.</summary>
    public void Apply(InputState state, float gameTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        while (next < events.Length && events[next].Time <= gameTime + TimeTolerance)
        {
            Fire(state, events[next]);
            next++;
        }
    }

    /// <summary>
    /// Fires the events due in the frame about to run with frame time <paramref name="dt"/>,
    /// judged by the game time that frame will have. Call after <see cref="InputState.BeginFrame"/>.
    /// </summary>
    public void ApplyForFrame(InputState state, float dt)
        => Apply(state, Time.GameTime + MathF.Min(dt, Time.MaximumDeltaTime) * Time.TimeScale);

    private static void Fire(InputState s, in Event e)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown: s.KeyDown(e.Key); break;
            case Kind.KeyUp: s.KeyUp(e.Key); break;
            case Kind.KeyPress: s.KeyPress(e.Key); break;
            case Kind.ButtonDown: s.ButtonDown(e.Name!); break;
            case Kind.ButtonUp: s.ButtonUp(e.Name!); break;
            case Kind.ButtonPress: s.ButtonPress(e.Name!); break;
            case Kind.Axis: s.SetAxis(e.Name!, e.X); break;
            case Kind.PointerMove: s.MovePointer(new Vector2(e.X, e.Y)); break;
            case Kind.PointerDown: s.KeyDown(e.Key); break;
            case Kind.PointerUp: s.KeyUp(e.Key); break;
            case Kind.Look: s.AddLook(new Vector2(e.X, e.Y)); break;
            case Kind.Scroll: s.AddScroll(e.X); break;
            case Kind.Quality: QualitySettings.SetQualityLevel((int)e.X); break;
        }
    }
}
