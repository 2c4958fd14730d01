namespace TrapDummy.Engine;

/// <summary>The engine's uniform random source; seedable so runs and tests can be repeated.</summary>
public static class Rng
{
    private static Random random = new();

    static Rng() => StaticState.Register(() => random = new Random(0));

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never returns 1; scaling by (1 + ulp) makes max reachable without leaving the range.
        double t = random.NextDouble() * (1.0 + 1e-7);
        if (t > 1.0) t = 1.0;
        return (float)(min + (max - min) * t);
    }

    /// <summary>An int in [min, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}

/// <summary>The development-build flag (set by the host's --dev option).</summary>
public static class Build
{
    static Build() => StaticState.Register(() => IsDevelopment = false);

    public static bool IsDevelopment { get; set; }
}
