namespace Pinvale.Engine.Platform;

/// <summary>
/// The uniform random number source of the game: a float in a closed range and a whole number in a
/// half-open range. Seeded for tests and simulations.
/// </summary>
public static class Rng
{
    private static System.Random random = new();

    /// <summary>Restarts the sequence from a seed so that a run can be repeated.</summary>
    public static void Seed(int seed) => random = new System.Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble is in [0, 1); scaling by the next representable value above 1 makes max reachable.
        double t = random.NextDouble() * (1.0 + 1e-9);
        if (t > 1.0) t = 1.0;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
