namespace Pinvale.AssetGen.Audio;

/// <summary>
/// Sine and exponential built only from IEEE additions, multiplications and exact roundings, so that
/// generated sounds are bit-identical on every machine (the platform's Math.Sin may differ in the
/// last bit between C libraries, which after rounding to 16 bits would now and then change a sample).
/// </summary>
internal static class DetMath
{
    public const double Pi = 3.141592653589793;
    public const double TwoPi = 6.283185307179586;
    private const double Ln2 = 0.6931471805599453;

    /// <summary>sin(2π·cycles); exact to about 1e-13.</summary>
    public static double Sin01(double cycles) => Sin(TwoPi * (cycles - Math.Round(cycles)));

    public static double Sin(double x)
    {
        double r = x - TwoPi * Math.Round(x / TwoPi);
        if (r > Pi / 2) r = Pi - r;
        else if (r < -Pi / 2) r = -Pi - r;
        double r2 = r * r;
        return r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800
            + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000 + r2 * (1.0 / 355687428096000)))))))));
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) return double.PositiveInfinity;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2; // |r| ≤ 0.35
        double p = 1, term = 1;
        for (int n = 1; n <= 14; n++) { term *= r / n; p += term; }
        return Math.ScaleB(p, (int)k);
    }

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Natural logarithm of a positive number (exact to about 1e-15).</summary>
    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        // x = m·2^e with m in [1/√2, √2), split exactly, then ln m = 2·atanh((m−1)/(m+1)).
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > 1.4142135623730951) { m /= 2; e++; }
        double s = (m - 1) / (m + 1), s2 = s * s, term = s, sum = 0;
        for (int k = 1; k <= 41; k += 2) { sum += term / k; term *= s2; }
        return 2 * sum + e * Ln2;
    }

    /// <summary><paramref name="x"/> to the power <paramref name="y"/>, for positive <paramref name="x"/>.</summary>
    public static double Pow(double x, double y) => x == 0 ? 0 : Exp(y * Log(x));

    /// <summary>Linear gain of a level in decibels (−6 dB ≈ 0.5).</summary>
    public static double DbToGain(double db) => Exp(db * (Ln10 / 20));

    private const double Ln10 = 2.302585092994046;

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteHz(double midi) => 440.0 * Exp((midi - 69) / 12.0 * Ln2);
}

/// <summary>A small seeded random source (SplitMix64) whose sequence never changes between runtimes.</summary>
internal sealed class DetRandom(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2 - 1;

    /// <summary>Uniform whole number in [0, n).</summary>
    public int Next(int n) => (int)(NextDouble() * n);
}
