namespace CinderMarrow.Platform.Audio;

/// <summary>
/// A volume slider's loudness curve: 100 % is full level, every percent below it 0.5 dB quieter (a step of ten
/// is 5 dB, which the ear hears as the same step all the way down), 1 % is −49.5 dB, and 0 % is off.
/// </summary>
public static class VolumeCurve
{
    /// <summary>The level of 1 %: the quietest setting that still sounds.</summary>
    public const float FloorDb = -50f;

    /// <summary>The level in dB of a slider at <paramref name="percent"/> (0 to 100); negative infinity at 0.</summary>
    public static float Decibels(int percent) =>
        percent <= 0 ? float.NegativeInfinity : FloorDb * (1 - Math.Min(percent, 100) / 100f);

    /// <summary>The amplitude gain, 0 to 1, of a slider at <paramref name="percent"/>.</summary>
    public static float Gain(int percent) => percent <= 0 ? 0 : MathF.Pow(10, Decibels(percent) / 20);
}
