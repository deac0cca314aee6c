using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A full-screen texture whose opacity eases towards a target, drawn in front of the rest of the
/// interface, and a loading indicator switched on while a scene is loading.
/// </summary>
public class FadeComponent : Component
{
    public Texture? BG;
    public Texture? LoadingBG;
    public float Alpha;
    public float alphaTarget;
    public float Delay = 0.5f;
    public GameObject? loader;

    protected override void Start()
    {
        alphaTarget = Alpha;
    }

    public void Fade(float start, float end, float delay)
    {
        alphaTarget = end;
        Delay = delay;
        Alpha = start;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);

    protected override void Update()
    {
        Alpha += (alphaTarget - Alpha) * MathX.Clamp(Delay * Time.DeltaTime, 0f, 1f);
    }

    protected override void OnGUI()
    {
        if (BG == null) return;
        Gui.Depth = 1;
        if (Alpha > 0.01f)
        {
            // Keep the tint to ourselves: later drawing in this pass should not inherit it.
            var tint = Gui.Color;
            Gui.Color = new Color(1f, 1f, 1f, Alpha);
            Gui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), BG);
            Gui.Color = tint;
        }
        if (Scenes.IsLoading && loader != null) loader.SetActive(true);
        Gui.Depth = 0;
    }
}
