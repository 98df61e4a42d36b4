using CinderMarrow.Platform;

namespace CinderMarrow.Game.Util;

/// <summary>Random numbers from a range given by its two ends, drawn from a game's <see cref="Rng"/>.</summary>
public static class Random
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static int IntInRange(Rng rng, int min, int max)
    {
        if (max < int.MaxValue) return rng.Range(min, max + 1);
        // max + 1 would overflow: shift the half-open draw down by one instead.
        if (min > int.MinValue) return rng.Range(min - 1, max) + 1;
        return unchecked((int)rng.NextUInt());
    }

    /// <summary>
    /// A number from <paramref name="min"/> to <paramref name="max"/> + 1, both ends included.
    /// The upper end really is one above <paramref name="max"/>.
    /// </summary>
    public static float FloatInRange(Rng rng, float min, float max) => rng.Range(min, max + 1f);
}
