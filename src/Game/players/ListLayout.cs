using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>How the menus' lists place copies of an entry template in their container.</summary>
public static class ListLayout
{
    public const float Gap = 5f;

    /// <summary>Destroys every entry of the container (at the end of the frame).</summary>
    public static void Clear(RectTransform container)
    {
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++) EngineObject.Destroy(t.GetChild(i).GameObject);
    }

    /// <summary>The height of an entry template as designed (its size, with its anchors at one point).</summary>
    public static float HeightOf(RectTransform rect) => rect.Rect.Height > 0f ? rect.Rect.Height : rect.SizeDelta.Y;

    public static float WidthOf(RectTransform rect) => rect.Rect.Width > 0f ? rect.Rect.Width : rect.SizeDelta.X;

    /// <summary>Where entry <paramref name="i"/> of a top-down list goes.</summary>
    public static Vector2 VerticalPosition(float entryHeight, int i) => new(Gap, -(entryHeight + Gap) * i);

    /// <summary>The margin that centres a row of <paramref name="count"/> entries in a view, 0 when they don't fit.</summary>
    public static float HorizontalMargin(float entryWidth, int count, float viewWidth)
    {
        float total = (entryWidth + Gap) * count;
        return total < viewWidth ? (viewWidth - total) / 2f : 0f;
    }

    public static Vector2 HorizontalPosition(float entryWidth, float margin, int i)
        => new(margin + (entryWidth + Gap) * i + entryWidth / 2f, Gap);

    /// <summary>A copy of the entry template inside the container at <paramref name="position"/>, with the template's scale.</summary>
    public static T? Place<T>(RectTransform template, RectTransform container, Vector2 position) where T : class
    {
        var copy = EngineObject.Instantiate(template.GameObject, container.Transform, false);
        copy.SetActive(true);
        var rect = copy.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = position;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        return copy.GetComponent<T>();
    }

    public static void SetHeight(RectTransform container, float height) => container.SizeDelta = new Vector2(container.SizeDelta.X, height);

    public static void SetWidth(RectTransform container, float width) => container.SizeDelta = new Vector2(width, container.SizeDelta.Y);
}
