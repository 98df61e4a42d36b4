using System.Runtime.CompilerServices;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// The spectrum of the game's whole output (channel 0, rectangular window, 256 bins), taken once per frame
/// with the scenery's glow worked out from it (the drifting hue, and that hue pulsing with the loudest bin but
/// the outermost two), and handed to every piece of scenery that asks in that frame.
/// </summary>
internal static class OutputSpectrum
{
    internal sealed class Sample
    {
        public readonly float[] Bins = new float[256];
        public long Frame = -1;
        public Color Hue;
        public Color Glow;
    }

    private static readonly ConditionalWeakTable<Engine, Sample> Samples = new();

    /// <summary>The game's shared sample; keep it, and bring it up to date with <see cref="Read"/>.</summary>
    public static Sample For(Engine game) => Samples.GetValue(game, static _ => new Sample());

    public static Sample Read(Engine game, Sample sample)
    {
        if (sample.Frame == game.Time.FrameCount) return sample;
        sample.Frame = game.Time.FrameCount;
        var bins = sample.Bins;
        game.Audio.GetSpectrum(bins, 0, SpectrumWindow.Rectangular);
        var peak = 0f;
        for (var i = 1; i < bins.Length - 1; i++)
            if (bins[i] > peak) peak = bins[i];
        var hue = HSBColor.PingPong(game.Time.Time * 0.0025f * 2f, 1f);
        sample.Hue = HSBColor.ToColor(new HSBColor(hue, 1, 1));
        sample.Glow = sample.Hue * MathF.Min(1f + 20f * peak, 2f);
        return sample;
    }
}
