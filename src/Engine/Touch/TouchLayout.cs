using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>Which screen corner an on-screen button is placed from.</summary>
public enum TouchCorner
{
    BottomRight,
    TopRight,
    BottomLeft,
    TopLeft,
}

/// <summary>One on-screen button: pressing it holds the input button <see cref="Name"/>.</summary>
[Serializable]
public class TouchButton
{
    /// <summary>The input button it holds ("Jump", "Fire3", ...).</summary>
    public string Name = "";
    /// <summary>Text drawn on it.</summary>
    public string Label = "";
    public TouchCorner Corner = TouchCorner.BottomRight;
    /// <summary>Centre's distance from <see cref="Corner"/>, in pixels of the reference screen.</summary>
    public Vector2 Offset;
    /// <summary>In pixels of the reference screen.</summary>
    public float Radius = 46f;

    public TouchButton() { }

    public TouchButton(string name, string label, Vector2 offset, float radius = 46f, TouchCorner corner = TouchCorner.BottomRight)
    {
        Name = name;
        Label = label;
        Offset = offset;
        Radius = radius;
        Corner = corner;
    }
}

/// <summary>
/// Where the on-screen controls sit on a screen of a given size, like a phone game held sideways:
/// the move stick bottom-left, the look pad over the right half, the buttons bottom-right. Sizes
/// are given for a 1280 x 720 reference screen and scaled to fit the real one.
/// </summary>
public readonly struct TouchLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly TouchButton[] buttons;

    public TouchLayout(float width, float height, float stickRadius, float stickMargin, IReadOnlyList<TouchButton>? buttons)
    {
        Width = width;
        Height = height;
        Scale = MathF.Max(0.01f, MathF.Min(width / ReferenceWidth, height / ReferenceHeight));
        StickRadius = stickRadius * Scale;
        float c = (stickMargin + stickRadius) * Scale;
        StickRest = new Vector2(c, height - c);
        this.buttons = buttons is null ? Array.Empty<TouchButton>() : [.. buttons];
    }

    public float Width { get; }
    public float Height { get; }
    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale { get; }
    public float StickRadius { get; }
    /// <summary>Centre of the stick while nobody holds it.</summary>
    public Vector2 StickRest { get; }
    public float KnobRadius => StickRadius * 0.44f;
    public int ButtonCount => buttons.Length;
    public TouchButton Button(int i) => buttons[i];

    /// <summary>Presses here start the stick (the left part of the screen below the top third).</summary>
    public bool InStickZone(Vector2 p) => p.X < Width * 0.4f && p.Y > Height * 0.3f;

    /// <summary>Presses here drag the view (the right half).</summary>
    public bool InLookZone(Vector2 p) => p.X >= Width * 0.5f && p.Y >= 0f && p.Y < Height;

    public Vector2 ButtonCenter(int i)
    {
        var b = buttons[i];
        var o = b.Offset * Scale;
        return b.Corner switch
        {
            TouchCorner.TopRight => new Vector2(Width - o.X, o.Y),
            TouchCorner.BottomLeft => new Vector2(o.X, Height - o.Y),
            TouchCorner.TopLeft => o,
            _ => new Vector2(Width - o.X, Height - o.Y),
        };
    }

    public float ButtonRadius(int i) => buttons[i].Radius * Scale;

    /// <summary>The button under <paramref name="p"/>, or -1.</summary>
    public int ButtonAt(Vector2 p)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            float r = ButtonRadius(i);
            if (Vector2.DistanceSquared(p, ButtonCenter(i)) <= r * r) return i;
        }
        return -1;
    }

    /// <summary>Stick value for the pointer at <paramref name="p"/> with the stick centred at <paramref name="center"/>: x right, y up, length at most 1.</summary>
    public Vector2 StickValue(Vector2 center, Vector2 p)
    {
        var d = (p - center) / StickRadius;
        d.Y = -d.Y;
        float len = d.Length();
        return len > 1f ? d / len : d;
    }

    public static Rect Circle(Vector2 center, float radius) => new(center.X - radius, center.Y - radius, radius * 2f, radius * 2f);
}
