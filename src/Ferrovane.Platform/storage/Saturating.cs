namespace Ferrovane.Platform.Storage;

/// <summary>
/// Additions for money and counters kept in the 32-bit store layout: they stop at the largest value
/// instead of wrapping to a negative one, and never go below their floor (0 unless said otherwise).
/// </summary>
public static class Saturating
{
    /// <summary><paramref name="value"/> + <paramref name="delta"/>, held within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int Add(int value, long delta, int min = 0, int max = int.MaxValue)
    {
        // Two 64-bit halves of int range cannot overflow a long unless delta is near long's ends.
        long sum = delta >= 0
            ? (value > long.MaxValue - delta ? long.MaxValue : value + delta)
            : (value < long.MinValue - delta ? long.MinValue : value + delta);
        return (int)Math.Clamp(sum, min, max);
    }

    /// <summary>Adds to an integer key of the saved progress (read, add, write back) and returns the new value.</summary>
    public static int AddToKey(string key, long delta, int min = 0, int max = int.MaxValue)
    {
        int current = PlayerPrefs.GetInt(key);
        int next = Add(current, delta, min, max);
        // A sum that changes nothing writes nothing: a second copy of the game left open (it read the
        // money at its start) must not put that old figure back over what the other copy banked since.
        if (next != current || !PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, next);
        return next;
    }
}
