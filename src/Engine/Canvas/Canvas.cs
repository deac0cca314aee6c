using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// The root of a canvas interface page in screen space. Its object's children with
/// <see cref="RectTransform"/>s are laid out in the canvas rectangle, which covers the whole
/// screen in canvas units: screen pixels divided by <see cref="ScaleFactor"/>. With
/// <see cref="ScaleWithScreenSize"/> the factor follows the window from
/// <see cref="ReferenceResolution"/>, so a page laid out for that resolution fills any window alike.
/// <para>
/// Canvases draw after the immediate-mode interface, lower <see cref="SortOrder"/> first; one with
/// <see cref="AboveImmediateInterface"/> off draws before it. A canvas inside another canvas is
/// drawn as part of the outer one.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Order among canvases: higher draws in front and takes the pointer first.</summary>
    public int SortOrder;

    /// <summary>False puts the canvas under the immediate-mode interface (drawn before it).</summary>
    public bool AboveImmediateInterface = true;

    /// <summary>False: one canvas unit is one screen pixel (times <see cref="ConstantScaleFactor"/>).</summary>
    public bool ScaleWithScreenSize = true;

    /// <summary>The screen size the page was designed for.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>0 follows the width, 1 the height, between blends the two (on a log scale).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>The scale factor when not scaling with the screen size.</summary>
    public float ConstantScaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    internal int ScreenWidth { get; private set; }
    internal int ScreenHeight { get; private set; }

    /// <summary>Layout computations of rectangles so far (a still page adds none per frame).</summary>
    public int LayoutRebuilds { get; internal set; }

    /// <summary>
    /// Called before this canvas draws, at its place in the drawing order: whatever it draws goes
    /// under the canvas and over everything drawn before it (a blur behind an open page).
    /// </summary>
    public event Action<Canvas>? BeforeDraw;

    internal void RaiseBeforeDraw()
    {
        if (BeforeDraw is null) return;
        try
        {
            BeforeDraw(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"drawing under canvas '{Name}'");
        }
    }

    /// <summary>The scale factor for a screen size.</summary>
    public float ScaleFactorFor(int width, int height)
    {
        if (!ScaleWithScreenSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        float lw = MathF.Log2(MathF.Max(1, width) / ReferenceResolution.X);
        float lh = MathF.Log2(MathF.Max(1, height) / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    internal void UpdateScale(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        ScaleFactor = ScaleFactorFor(width, height);
    }

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size => new(ScreenWidth / ScaleFactor, ScreenHeight / ScaleFactor);

    /// <summary>True for a canvas that no other canvas contains: it draws its page itself.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) return false;
            return true;
        }
    }

    protected internal override void OnEnable() => EventSystem.Current.Register(this);

    protected internal override void OnDisable() => EventSystem.CurrentOrNull?.Unregister(this);
}

/// <summary>
/// Fades and switches off a whole branch: <see cref="Alpha"/> multiplies the colour of every element
/// below, <see cref="Interactable"/> off stops its controls, <see cref="BlocksRaycasts"/> off lets the
/// pointer pass through its elements to what lies beneath (a dragged icon).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Groups above this one are not applied to its branch.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing of its object's children, and the pointer's hits on them, to its rectangle.</summary>
public sealed class RectMask : Component
{
}
