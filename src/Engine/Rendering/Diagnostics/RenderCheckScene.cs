using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Code-built scenes for checking the renderer by eye, in the windowed test and in the frame-cost
/// benchmark: a small lit room, and a larger level of a few hundred boxes.
/// </summary>
public static class RenderCheckScene
{
    /// <summary>Marks the boxes the handedness check looks for: red at +X, blue at -X.</summary>
    public const string RightMarker = "RightMarker", LeftMarker = "LeftMarker";

    private static Material Mat(string texture, Vector2? tiling = null, Color? color = null)
        => new(texture) { MainTexture = Assets.Get<Texture>(texture), TextureScale = tiling ?? Vector2.One, Color = color ?? Color.White };

    /// <summary>
    /// A room: wooden floor, papered walls, crates, a table, a lamp (point light), a flashlight
    /// (spot light), moonlight through fog, a camera looking along +Z, and an interface label and
    /// button. Returns the camera.
    /// </summary>
    public static Camera BuildRoom()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.42f, 0.46f, 0.52f);
        RenderSettings.FogDensity = 0.035f;
        RenderSettings.AmbientLight = new Color(0.26f, 0.27f, 0.32f);
        RenderSettings.SkyTint = new Color(0.3f, 0.38f, 0.55f);

        var cube = Primitives.MeshOf(PrimitiveType.Cube);
        var floor = Primitives.Create(Meshes.Plane(24, 24, 8), "Floor", Mat("wood", new Vector2(6, 6)));
        floor.Tag = "floor";
        var wallpaper = Mat("wallpaper", new Vector2(4, 1));
        Primitives.Create(cube, "BackWall", wallpaper, new Vector3(0, 2, 10), new Vector3(20, 4, 0.2f));
        Primitives.Create(cube, "LeftWall", wallpaper, new Vector3(-8, 2, 2), new Vector3(0.2f, 4, 16));
        Primitives.Create(cube, "RightWall", wallpaper, new Vector3(8, 2, 2), new Vector3(0.2f, 4, 16));

        var crate = Mat("wood", color: new Color(1f, 0.9f, 0.8f));
        Primitives.Create(cube, "Crate1", crate, new Vector3(-3.5f, 0.5f, 6), Vector3.One);
        Primitives.Create(cube, "Crate2", crate, new Vector3(-3.2f, 1.4f, 6.2f), new Vector3(0.8f, 0.8f, 0.8f)).Transform.Rotate(new Vector3(0, 20, 0));
        Primitives.Create(cube, "StoneBlock", Mat("stone"), new Vector3(4, 0.75f, 7), new Vector3(1.5f, 1.5f, 1.5f)).Transform.Rotate(new Vector3(0, -30, 0));
        Primitives.Create(cube, "Pedestal", Mat("tiles"), new Vector3(0, 0.4f, 8), new Vector3(1.2f, 0.8f, 1.2f));
        Primitives.Create(Primitives.MeshOf(PrimitiveType.Sphere), "Ball", Mat("checker"), new Vector3(0, 1.3f, 8), Vector3.One);
        Primitives.Create(Primitives.MeshOf(PrimitiveType.Capsule), "Figure", new Material("Figure") { Color = new Color(0.45f, 0.5f, 0.6f) }, new Vector3(5.5f, 1f, 4), Vector3.One);
        Primitives.Create(Primitives.MeshOf(PrimitiveType.Cylinder), "Barrel", Mat("brick", new Vector2(2, 1)), new Vector3(-5.5f, 0.6f, 3), new Vector3(0.9f, 0.6f, 0.9f));
        Primitives.Create(Table(), "Table", Mat("wood", color: new Color(0.8f, 0.65f, 0.5f)), new Vector3(2, 0, 3.5f), Vector3.One);

        // The handedness markers: red to the camera's right (+X), blue to its left.
        Primitives.Create(cube, RightMarker, new Material("Red") { Color = new Color(0.9f, 0.1f, 0.08f), Unlit = true }, new Vector3(2.2f, 2.6f, 4), new Vector3(0.5f, 0.5f, 0.5f));
        Primitives.Create(cube, LeftMarker, new Material("Blue") { Color = new Color(0.1f, 0.2f, 0.95f), Unlit = true }, new Vector3(-2.2f, 2.6f, 4), new Vector3(0.5f, 0.5f, 0.5f));

        var glass = new Material("Glass") { Color = new Color(0.6f, 0.85f, 1f, 0.35f) };
        Primitives.Create(cube, "GlassPane", glass, new Vector3(-1.2f, 1.1f, 2.5f), new Vector3(1.4f, 1.4f, 0.05f));

        var moon = new GameObject("Moon");
        moon.Transform.Rotation = MathX.Euler(50, -35, 0);
        var ml = moon.AddComponent<Light>();
        ml.Type = LightType.Directional;
        ml.Color = new Color(0.65f, 0.72f, 0.9f);
        ml.Intensity = 0.55f;

        var lamp = Primitives.Create(Primitives.MeshOf(PrimitiveType.Sphere), "Lamp",
            new Material("Bulb") { Color = new Color(1f, 0.85f, 0.55f), EmissionColor = new Color(1f, 0.7f, 0.35f) },
            new Vector3(-3, 2.8f, 6.5f), new Vector3(0.25f, 0.25f, 0.25f));
        var pl = lamp.AddComponent<Light>();
        pl.Type = LightType.Point;
        pl.Color = new Color(1f, 0.72f, 0.4f);
        pl.Intensity = 2.2f;
        pl.Range = 8f;

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 1.8f, -3f);
        camGo.Transform.Rotation = MathX.Euler(8, 0, 0);
        var cam = camGo.AddComponent<Camera>();

        var flash = new GameObject("on");
        flash.Transform.SetParent(camGo.Transform, false);
        flash.Transform.LocalPosition = new Vector3(0.3f, -0.2f, 0);
        flash.Transform.LocalRotation = MathX.Euler(6, 8, 0);
        var sl = flash.AddComponent<Light>();
        sl.Type = LightType.Spot;
        sl.Color = new Color(1f, 0.97f, 0.88f);
        sl.Intensity = 2.5f;
        sl.Range = 16f;
        sl.SpotAngle = 40f;

        new GameObject("Overlay").AddComponent<RenderCheckOverlay>();
        return cam;
    }

    /// <summary>A table as one mesh: a top and four legs.</summary>
    public static Mesh Table()
    {
        var box = Primitives.MeshOf(PrimitiveType.Cube);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (box, Matrix4x4.CreateScale(1.6f, 0.08f, 0.9f) * Matrix4x4.CreateTranslation(0, 0.76f, 0)),
        };
        foreach (var (x, z) in new[] { (-0.7f, -0.37f), (0.7f, -0.37f), (-0.7f, 0.37f), (0.7f, 0.37f) })
            parts.Add((box, Matrix4x4.CreateScale(0.08f, 0.72f, 0.08f) * Matrix4x4.CreateTranslation(x, 0.36f, z)));
        return Mesh.Combine(parts, "Table");
    }

    /// <summary>
    /// A level of about <paramref name="boxes"/> boxes on a grid of rooms with point lights, a
    /// flashlight on the camera and fog; the returned camera is moved by <see cref="Fly"/>.
    /// </summary>
    public static Camera BuildLevel(int boxes = 300, int pointLights = 12)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.3f, 0.33f, 0.38f);
        RenderSettings.FogDensity = 0.03f;
        RenderSettings.AmbientLight = new Color(0.22f, 0.23f, 0.27f);

        var cube = Primitives.MeshOf(PrimitiveType.Cube);
        var materials = new[] { Mat("wood"), Mat("stone"), Mat("tiles"), Mat("brick"), Mat("wallpaper"), Mat("concrete") };
        Primitives.Create(Meshes.Plane(80, 80, 16), "Floor", Mat("tiles", new Vector2(20, 20)));
        int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        int made = 0;
        for (int i = 0; i < side && made < boxes; i++)
        for (int j = 0; j < side && made < boxes; j++, made++)
        {
            float x = (i - side / 2f) * 4f + (j % 2) * 0.7f;
            float z = (j - side / 2f) * 4f + (i % 3) * 0.5f;
            float h = 0.6f + ((i * 7 + j * 13) % 5) * 0.45f;
            var go = Primitives.Create(cube, $"Box{made}", materials[(i + j) % materials.Length], new Vector3(x, h / 2f, z), new Vector3(1.2f, h, 1.2f));
            go.Transform.Rotate(new Vector3(0, (i * 31 + j * 17) % 90, 0));
        }
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathX.Euler(45, 30, 0);
        var sl = sun.AddComponent<Light>();
        sl.Type = LightType.Directional;
        sl.Intensity = 0.6f;
        sl.Color = new Color(0.8f, 0.85f, 1f);
        for (int k = 0; k < pointLights; k++)
        {
            float a = k / (float)pointLights * MathF.PI * 2f;
            var lamp = new GameObject($"Lamp{k}");
            lamp.Transform.Position = new Vector3(MathF.Cos(a) * 18f, 2.5f, MathF.Sin(a) * 18f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 10f;
            l.Intensity = 1.8f;
            l.Color = Color.Lerp(new Color(1f, 0.7f, 0.4f), new Color(0.5f, 0.7f, 1f), (k % 3) / 2f);
        }
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 200f;
        var flash = new GameObject("on");
        flash.Transform.SetParent(camGo.Transform, false);
        var spot = flash.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 18f;
        spot.SpotAngle = 45f;
        spot.Intensity = 2f;
        Fly(cam, 0f);
        return cam;
    }

    /// <summary>
    /// Moves the level camera at time <paramref name="t"/> seconds: it walks a circle just inside
    /// the edge of the level, looking across it, so most boxes are in view at once.
    /// </summary>
    public static void Fly(Camera camera, float t)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float a = t * 0.2f;
        var pos = new Vector3(MathF.Cos(a) * 34f, 2.2f, MathF.Sin(a) * 34f);
        var look = new Vector3(MathF.Cos(a + 2.4f) * 10f, 0.5f, MathF.Sin(a + 2.4f) * 10f);
        camera.Transform.Position = pos;
        camera.Transform.Rotation = MathX.LookRotation(look - pos);
    }
}

/// <summary>The check scene's interface: a rich-text label, a box and a button.</summary>
public sealed class RenderCheckOverlay : Component
{
    public int Clicks;

    protected internal override void OnGUI()
    {
        Gui.Box(new Rect(16, 16, 520, 110), "");
        var style = Gui.CurrentSkin.Label;
        style.FontSize = 26;
        Gui.Label(new Rect(28, 24, 500, 36), "<color=lime>Rivoreva</color> render check <color='#FF9900'>· Привет, мир</color>", style);
        style.FontSize = 0;
        if (Gui.Button(new Rect(28, 70, 200, 44), Clicks == 0 ? "Button" : $"Clicked {Clicks}")) Clicks++;
        Gui.Label(new Rect(240, 78, 290, 30), $"<color=#aaccffff>quality: {QualitySettings.Names[QualitySettings.GetQualityLevel()]}</color>");
    }
}
