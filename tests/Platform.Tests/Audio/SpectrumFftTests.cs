/*
 * Compares SpectrumFft with a full complex transform by FftSharp on the same signal, a sine buried
 * in noise, at several power-of-two sizes.
 */
using System.Numerics;
using CinderMarrow.Platform.Audio;

namespace CinderMarrow.Platform.Tests.Audio;

public sealed class SpectrumFftTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(64)]
    [InlineData(512)]
    [InlineData(2048)]
    public void Magnitudes_match_a_full_complex_transform(int size)
    {
        // Seeding with the size gives each case the same samples on every run.
        var rng = new System.Random(size);
        var samples = new double[size];
        for (var i = 0; i < size; i++) samples[i] = rng.NextDouble() * 2 - 1 + 0.3 * Math.Sin(i * 0.7);
        var reference = samples.Select(s => new Complex(s, 0)).ToArray();
        FftSharp.FFT.Forward(reference);

        var magnitudes = new double[size / 2];
        var fft = new SpectrumFft(size);
        fft.Magnitudes(samples, magnitudes);
        fft.Magnitudes(samples, magnitudes); // the tables and buffers are reused, not used up

        // Real input makes the upper half of the transform a mirror of the lower, so size / 2
        // magnitudes suffice. The tolerance grows with the number of terms summed.
        for (var k = 0; k < size / 2; k++)
            Assert.Equal(reference[k].Magnitude, magnitudes[k], 1e-9 * size);
    }
}
