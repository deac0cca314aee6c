using System.Numerics;

namespace Rivoreva.Engine;

public enum CameraClearFlags
{
    /// <summary>Clears to the sky of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>Clears to <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the picture, clears depth only (overlay cameras such as the held item).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the world from the object's position along its forward axis. Cameras draw in
/// order of <see cref="Depth"/> (higher on top). Screen points have x to the right and y up from
/// the bottom of the screen, in pixels; viewport points run 0..1 the same way.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public float Depth;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color ClearColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers drawn (bit per layer; -1 draws all).</summary>
    public int CullingMask = -1;
    /// <summary>Part of the screen drawn into, normalised (0..1, origin bottom-left).</summary>
    public Rect ViewportRect = new(0, 0, 1, 1);

    [NonSerialized] private float? aspectOverride;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.IsActiveAndEnabled) list.Add(c);
            return list.ToArray();
        }
    }

    public static int AllCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.IsActiveAndEnabled) n++;
            return n;
        }
    }

    public Rect PixelRect => new(ViewportRect.X * Screen.Width, ViewportRect.Y * Screen.Height,
        ViewportRect.Width * Screen.Width, ViewportRect.Height * Screen.Height);

    public int PixelWidth => Math.Max(1, (int)MathF.Round(ViewportRect.Width * Screen.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(ViewportRect.Height * Screen.Height));

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? PixelWidth / (float)PixelHeight;
        set => aspectOverride = value > 0f ? value : null;
    }

    public void ResetAspect() => aspectOverride = null;

    private float TanHalfFov => MathF.Tan(MathX.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);

    // ---- conversions ----

    /// <summary>Point in the camera's own axes: x right, y up, z forward (distance along the view).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
        => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 CameraToWorldPoint(Vector3 local)
        => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>Viewport point (0..1, origin bottom-left) with z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float tan = TanHalfFov;
        // Points behind the camera mirror through the centre, as a projection does.
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (z * tan * Aspect);
        float ny = c.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, c.Z);
    }

    /// <summary>Screen pixels, x from the left and y from the bottom, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3((s.X - r.X) / MathF.Max(r.Width, 1f), (s.Y - r.Y) / MathF.Max(r.Height, 1f), s.Z);
    }

    /// <summary>The world point at distance z in front of the camera under viewport point (x, y).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float tan = TanHalfFov;
        var local = new Vector3((v.X * 2f - 1f) * tan * Aspect * v.Z, (v.Y * 2f - 1f) * tan * v.Z, v.Z);
        return CameraToWorldPoint(local);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var near = ViewportToWorldPoint(new Vector3(v.X, v.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(v.X, v.Y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The ray through a screen point (pixels, y from the bottom, as <see cref="Input.MousePosition"/>).</summary>
    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    // ---- matrices for the renderer ----

    /// <summary>
    /// World to the renderer's eye space. The world is left-handed (+Z forward) and the GPU's eye
    /// space looks down -Z, so the camera's forward axis is mirrored here, and only here.
    /// </summary>
    internal Matrix4x4 ViewMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position)
           * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation))
           * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL-style perspective (depth -1..1), row-vector convention.</summary>
    internal Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / TanHalfFov;
            float n = MathF.Max(NearClipPlane, 1e-4f), fa = MathF.Max(FarClipPlane, n + 1e-3f);
            var m = new Matrix4x4
            {
                M11 = f / Aspect,
                M22 = f,
                M33 = (fa + n) / (n - fa),
                M34 = -1f,
                M43 = 2f * fa * n / (n - fa),
            };
            return m;
        }
    }

    /// <summary>True when a sphere is at least partly inside the view volume.</summary>
    internal bool SphereInView(Vector3 centre, float radius)
    {
        var c = WorldToCameraPoint(centre);
        if (c.Z + radius < NearClipPlane || c.Z - radius > FarClipPlane) return false;
        float tv = TanHalfFov, th = tv * Aspect;
        // Side planes through the eye; outward normals (±1, 0, -t) and (0, ±1, -t), normalised.
        float ih = 1f / MathF.Sqrt(1f + th * th), iv = 1f / MathF.Sqrt(1f + tv * tv);
        if ((c.X - th * c.Z) * ih > radius) return false;
        if ((-c.X - th * c.Z) * ih > radius) return false;
        if ((c.Y - tv * c.Z) * iv > radius) return false;
        if ((-c.Y - tv * c.Z) * iv > radius) return false;
        return true;
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Current.Cameras, this);

    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Current.Cameras, this);
}
