namespace Ferrovane.Tests.Sound;

/// <summary>Small measurements of recorded sound: the strongest frequency in a band, and the level at one frequency.</summary>
internal static class Spectrum
{
    /// <summary>Power at <paramref name="hz"/> over the samples (Goertzel), normalised so a full-scale sine reads about 0.25.</summary>
    public static double Power(ReadOnlySpan<float> s, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w);
        double q1 = 0, q2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // A Hann window, so the neighbouring loud bands do not leak in.
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, s.Length - 1));
            double q0 = c * q1 - q2 + s[i] * win;
            q2 = q1;
            q1 = q0;
        }
        double p = q1 * q1 + q2 * q2 - c * q1 * q2;
        double n = s.Length * 0.5;
        return p / (n * n);
    }

    /// <summary>The frequency (1 Hz steps) with the most power between <paramref name="lo"/> and <paramref name="hi"/>.</summary>
    public static double Dominant(ReadOnlySpan<float> s, int rate, double lo, double hi)
    {
        double best = lo, bestP = -1;
        for (double f = lo; f <= hi; f += 1)
        {
            double p = Power(s, f, rate);
            if (p > bestP) { bestP = p; best = f; }
        }
        return best;
    }

    /// <summary>Summed power at a few frequencies high above the engine, the squeal and the beeper: the air-brake hiss.</summary>
    public static double Hiss(ReadOnlySpan<float> s, int rate) =>
        Power(s, 6300, rate) + Power(s, 7100, rate) + Power(s, 8200, rate) + Power(s, 9300, rate);

    public static double Peak(ReadOnlySpan<float> s)
    {
        double m = 0;
        foreach (var x in s) m = Math.Max(m, Math.Abs(x));
        return m;
    }
}
