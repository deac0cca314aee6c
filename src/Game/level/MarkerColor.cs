using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The enemy's alert marker ("Cone") as level scripts read it.</summary>
public static class MarkerColor
{
    public const string MarkerName = "Cone";

    /// <summary>The marker's material colour equals <paramref name="active"/> (squared RGBA difference below 1e-10).</summary>
    public static bool Shows(Renderer? marker, Color active)
    {
        if (marker == null) return false;
        // Read without making the renderer its own material copy; the enemy colours through its own.
        var m = marker.SharedMaterial;
        if (m == null) return false;
        return Same(m.Color, active);
    }

    public static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>The renderer of the object named "Cone", when there is one.</summary>
    public static Renderer? Find()
    {
        var go = GameObject.Find(MarkerName);
        return go != null ? go.GetComponent<Renderer>() : null;
    }
}
