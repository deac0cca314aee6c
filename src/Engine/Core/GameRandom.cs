using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>The one random source of the engine and the game; seeded by the command line.</summary>
public static class GameRandom
{
    private sealed class Source(int seed)
    {
        public readonly int Seed = seed;
        public readonly System.Random Random = new(seed);
    }

    // One source per flow of control (the program, or each test running in parallel), so a
    // seeded run draws the same numbers whatever else runs in the process.
    private static readonly AsyncLocal<Source?> current = new();

    private static System.Random rng => (current.Value ??= new Source(Environment.TickCount)).Random;

    public static int Seed => (current.Value ??= new Source(Environment.TickCount)).Seed;

    public static void InitState(int seed) => current.Value = new Source(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion Rotation => MathX.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
