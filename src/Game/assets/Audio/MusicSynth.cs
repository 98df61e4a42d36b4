using CinderMarrow.Platform.Audio;
using static CinderMarrow.Game.Assets.Audio.SynthKit;

namespace CinderMarrow.Game.Assets.Audio;

/// <summary>
/// The background music: synthwave loops synthesised from drum, bass, pad and arpeggio patterns.
/// Each loop is a whole number of four-bar phrases (one chord per bar), at least a minute long, 44.1 kHz
/// stereo, and wraps seamlessly. Every layer is rendered once per phrase, tails wrapping around, and the
/// arrangement then stacks the phrases with per-section layer levels and a kick-keyed pump.
/// </summary>
public static class MusicSynth
{
    public const int LoopCount = 3;
    public const float MinimumLength = 60f;

    private static readonly Lazy<AudioClip[]> SharedLoops = new(CreateLoopsInBackground);

    /// <summary>
    /// The loops, shared: asked for the first time, each is read from the cache or synthesised on a worker thread while the caller goes on
    /// (the clips know their lengths at once; the first read of a clip's samples waits for its synthesis).
    /// </summary>
    public static IReadOnlyList<AudioClip> Loops => SharedLoops.Value;

    /// <summary>Synthesises all loops afresh.</summary>
    public static AudioClip[] CreateLoops()
    {
        var loops = new AudioClip[LoopCount];
        for (var i = 0; i < LoopCount; i++) loops[i] = Create(i);
        return loops;
    }

    /// <summary>
    /// Where the shared loops are kept between starts; set before <see cref="Loops"/> is first read. Without it
    /// they are synthesised on every start.
    /// </summary>
    public static MusicCache? Cache { get; set; }

    private static AudioClip[] CreateLoopsInBackground()
    {
        var loops = new AudioClip[LoopCount];
        var cache = Cache;
        for (var i = 0; i < LoopCount; i++)
        {
            var renderer = new Renderer(Tunes[i]);
            var name = Tunes[i].Name;
            Func<float[]> make = cache == null
                ? renderer.RenderSamples
                : () => cache.LoadOrMake(name, renderer.Frames, 2, renderer.RenderSamples, out _);
            loops[i] = Synthesis.Deferred(name, renderer.Frames, 2, make, TaskCreationOptions.LongRunning);
        }
        return loops;
    }

    /// <summary>Names of the loops, in order.</summary>
    public static string Name(int index) => Tunes[index].Name;

    /// <summary>Synthesises loop <paramref name="index"/> (0 to <see cref="LoopCount"/> − 1).</summary>
    public static AudioClip Create(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, LoopCount);
        return AudioClip.Create(Tunes[index].Name, new Renderer(Tunes[index]).RenderSamples(), 2, Rate);
    }

    // ---- the tunes ------------------------------------------------------------------------------------

    private enum Section { Intro, Groove, Full, Break }

    private sealed class Tune
    {
        public required string Name;
        public required float Bpm;
        /// <summary>Midi note of the key's root in the bass register.</summary>
        public required int Root;
        /// <summary>Per bar: chord root in semitones above the key's root, and whether the chord is minor.</summary>
        public required (int Offset, bool Minor)[] Chords;
        // Sixteen steps a bar: 'X' accent, 'x' hit, '.' rest.
        public required string Kick, Snare, Hat, OpenHat;
        /// <summary>'r' root, 'o' octave, '5' fifth, '7' flat seventh, '-' holds the note before, '.' rest.</summary>
        public required string Bass;
        /// <summary>Digits index the chord tones upward (0 root, 1 third, 2 fifth, 3 octave, ...), '.' rest.</summary>
        public required string Arp;
        public required Section[] Sections;
        public bool Clap;
        public float PadCutoff = 1400;
        public float BassCutoff = 300;
        public float ArpWidth = 0.5f;
        public float ArpDecay = 0.12f;
        public int ArpOctave = 24;
        public float Pump = 0.55f;
        public uint Seed = 1;
    }

    private static readonly Tune[] Tunes =
    [
        new Tune
        {
            Name = "Neon Drive",
            Bpm = 118,
            Root = 45, // A minor: Am F C G
            Chords = [(0, true), (8, false), (3, false), (10, false)],
            Kick = "X...x...X...x...",
            Snare = "....X.......X...",
            Hat = "x.x.x.x.x.x.x.xx",
            OpenHat = "..............x.",
            Bass = "r.o.r.o.r.o.r-o-",
            Arp = "0123202301232123",
            Sections = [Section.Intro, Section.Groove, Section.Full, Section.Full, Section.Break, Section.Groove, Section.Full, Section.Full],
            PadCutoff = 1500,
            BassCutoff = 320,
            ArpWidth = 0.35f,
            Seed = 11,
        },
        new Tune
        {
            Name = "Night Circuit",
            Bpm = 104,
            Root = 42, // F# minor: F#m D Bm C#m
            Chords = [(0, true), (8, false), (5, true), (7, true)],
            Kick = "X......x..x.....",
            Snare = "........X.......",
            Hat = "xxxxxxxxxxxxxxxx",
            OpenHat = "......x.......x.",
            Bass = "r-----.ro-----5-",
            Arp = "0.2.3.4.3.2.1.2.",
            Sections = [Section.Intro, Section.Groove, Section.Full, Section.Break, Section.Groove, Section.Full, Section.Full],
            PadCutoff = 1000,
            BassCutoff = 220,
            ArpWidth = 0.5f,
            ArpDecay = 0.22f,
            ArpOctave = 24,
            Pump = 0.4f,
            Seed = 23,
        },
        new Tune
        {
            Name = "Chrome Pulse",
            Bpm = 126,
            Root = 38, // D minor: Dm C Bb C
            Chords = [(0, true), (10, false), (8, false), (10, false)],
            Kick = "X...X...X...X...",
            Snare = "....x.......x..x",
            Hat = "xx.xxx.xxx.xxx.x",
            OpenHat = "..x...x...x...x.",
            Bass = "rrrorrrorrrorr5o",
            Arp = "0242024203530353",
            Sections = [Section.Intro, Section.Full, Section.Full, Section.Groove, Section.Break, Section.Full, Section.Full, Section.Full],
            Clap = true,
            PadCutoff = 1800,
            BassCutoff = 420,
            ArpWidth = 0.25f,
            ArpDecay = 0.09f,
            ArpOctave = 36,
            Pump = 0.6f,
            Seed = 37,
        },
    ];

    // Levels of kick, snare, hats, bass, pad, arp per section.
    private const int LayerCount = 6;
    private static readonly float[][] SectionLevels =
    [
        [1.0f, 0.0f, 0.7f, 0.0f, 1.0f, 0.5f], // intro
        [1.0f, 1.0f, 1.0f, 1.0f, 0.8f, 0.0f], // groove
        [1.0f, 1.0f, 1.0f, 1.0f, 1.0f, 1.0f], // full
        [0.0f, 0.0f, 0.6f, 0.6f, 1.0f, 1.0f], // break
    ];

    // ---- rendering ----------------------------------------------------------------------------------

    private sealed class Renderer
    {
        private const int StepsPerBar = 16;
        private const int Bars = 4;
        private const int Steps = StepsPerBar * Bars;
        private const int Kick = 0, Snare = 1, Hats = 2, Bass = 3, Pad = 4, Arp = 5;

        private readonly Tune _tune;
        private readonly int _step;   // frames per sixteenth
        private readonly int _phrase; // frames per four-bar phrase
        private readonly float[][] _layers = new float[LayerCount][];
        private readonly float[] _pump;
        private Noise _noise;

        public Renderer(Tune tune)
        {
            _tune = tune;
            _step = (int)MathF.Round(Rate * 15f / tune.Bpm);
            _phrase = _step * Steps;
            for (var i = 0; i < LayerCount; i++) _layers[i] = new float[_phrase * 2];
            _pump = new float[_phrase];
            _noise = new Noise(tune.Seed);
        }

        /// <summary>Frames of the finished loop: whole phrases, at least the minimum length.</summary>
        public int Frames => Phrases * _phrase;

        private int Phrases => (int)MathF.Ceiling(MinimumLength * Rate / _phrase);

        public float[] RenderSamples()
        {
            // The layers do not share state (the drums alone draw noise), so they are rendered side by side.
            // Then each layer is voiced for small speakers too: the kick and bass give up what lies under about
            // 55 Hz (inaudible on a laptop, and half the power) for a lift around 110 Hz, where such speakers still
            // play; the hats, pad and arpeggio gain presence above 2.5 kHz.
            Parallel.Invoke(
                () =>
                {
                    RenderDrums();
                    RemoveDc(_layers[Kick]); RemoveDc(_layers[Snare]); RemoveDc(_layers[Hats]);
                    Voice(_layers[Kick], Eq.HighPass(55, 0.8f), Eq.Peak(110, 1.0f, 3f));
                    Voice(_layers[Snare], Eq.HighPass(120, 0.7f), Eq.HighShelf(3000, 3f));
                    Voice(_layers[Hats], Eq.HighShelf(4000, 4f));
                },
                () => { RenderBass(); RemoveDc(_layers[Bass]); Voice(_layers[Bass], Eq.HighPass(55, 0.8f), Eq.Peak(120, 1.0f, 3f), Eq.Peak(900, 1.2f, 2f)); },
                () => { RenderPad(); RemoveDc(_layers[Pad]); Voice(_layers[Pad], Eq.HighPass(90, 0.7f), Eq.HighShelf(2500, 4f)); },
                () => { RenderArp(); RemoveDc(_layers[Arp]); Voice(_layers[Arp], Eq.HighShelf(2500, 5f)); },
                RenderPump);

            // Each section's phrase is mixed once; a phrase that follows a different section starts with a
            // 50 ms blend from the earlier levels. The loop's first phrase blends from its last, so it wraps.
            var phrases = Phrases;
            var sections = new Section[phrases];
            for (var p = 0; p < phrases; p++) sections[p] = _tune.Sections[p % _tune.Sections.Length];
            var steady = new float[SectionLevels.Length][];
            var blends = new float[phrases][];
            var mixes = new List<(float[] output, int from, int to, int blend)>();
            for (var p = 0; p < phrases; p++)
            {
                var current = (int)sections[p];
                var previous = (int)sections[(p + phrases - 1) % phrases];
                if (steady[current] == null)
                {
                    steady[current] = new float[_phrase * 2];
                    mixes.Add((steady[current], current, current, 0));
                }
                if (previous != current)
                {
                    blends[p] = new float[BlendFrames * 2];
                    mixes.Add((blends[p], previous, current, BlendFrames));
                }
            }
            // Each mix reads the finished layers and writes its own buffer: they are made side by side.
            var peaks = new float[mixes.Count];
            Parallel.For(0, mixes.Count, i =>
            {
                var (output, from, to, blend) = mixes[i];
                Mix(output, SectionLevels[from], SectionLevels[to], blend);
                peaks[i] = Peak(output);
            });
            var peak = 0f;
            foreach (var p in peaks) peak = MathF.Max(peak, p);

            var scale = peak > 0 ? 0.89f / peak : 1f;
            var data = new float[phrases * _phrase * 2];
            Parallel.For(0, phrases, p =>
            {
                var at = p * _phrase * 2;
                var phrase = data.AsSpan(at, _phrase * 2);
                steady[(int)sections[p]].AsSpan().CopyTo(phrase);
                blends[p]?.AsSpan().CopyTo(phrase);
                for (var i = 0; i < phrase.Length; i++) phrase[i] *= scale;
            });
            return data;
        }

        private const int BlendFrames = Rate / 20;

        /// <summary>
        /// Sums the layers into the start of a phrase (as many frames as <paramref name="output"/> holds) at the
        /// levels <paramref name="to"/>, easing in from <paramref name="from"/> over <paramref name="blend"/> frames.
        /// </summary>
        private void Mix(float[] output, float[] from, float[] to, int blend)
        {
            var frames = output.Length / 2;
            var depth = _tune.Pump;
            for (var layer = 0; layer < LayerCount; layer++)
            {
                if (from[layer] == 0 && to[layer] == 0) continue;
                var src = _layers[layer];
                var ducked = layer is Bass or Pad or Arp;
                if (blend == 0)
                {
                    var steadyLevel = to[layer];
                    if (!ducked)
                    {
                        for (var j = 0; j < 2 * frames; j++) output[j] += steadyLevel * src[j];
                        continue;
                    }
                    var pump = depth * to[Kick];
                    for (var i = 0; i < frames; i++)
                    {
                        var g = steadyLevel * (1f - pump * _pump[i]);
                        output[2 * i] += g * src[2 * i];
                        output[2 * i + 1] += g * src[2 * i + 1];
                    }
                    continue;
                }
                for (var i = 0; i < frames; i++)
                {
                    var t = i < blend ? (float)i / blend : 1f;
                    var level = from[layer] + (to[layer] - from[layer]) * t;
                    if (ducked)
                    {
                        var kick = from[Kick] + (to[Kick] - from[Kick]) * t;
                        level *= 1f - depth * kick * _pump[i];
                    }
                    output[2 * i] += level * src[2 * i];
                    output[2 * i + 1] += level * src[2 * i + 1];
                }
            }
        }

        private int Wrap(int frame) => ((frame % _phrase) + _phrase) % _phrase;

        private static float Velocity(char c) => c switch { 'X' => 1f, 'x' => 0.7f, _ => 0f };

        private (int Midi, bool Minor) ChordRoot(int bar)
        {
            var (offset, minor) = _tune.Chords[bar % _tune.Chords.Length];
            return (_tune.Root + (offset > 6 ? offset - 12 : offset), minor);
        }

        private static int ChordTone(int degree, bool minor)
        {
            var octave = degree / 3;
            var tone = (degree % 3) switch { 0 => 0, 1 => minor ? 3 : 4, _ => 7 };
            return octave * 12 + tone;
        }

        // ---- drums

        private void RenderDrums()
        {
            for (var step = 0; step < Steps; step++)
            {
                var i = step % StepsPerBar;
                var at = step * _step;
                var v = Velocity(_tune.Kick[i]);
                if (v > 0) KickHit(at, v);
                v = Velocity(_tune.Snare[i]);
                if (v > 0)
                {
                    if (_tune.Clap) ClapHit(at, v);
                    else SnareHit(at, v);
                }
                v = Velocity(_tune.Hat[i]);
                if (v > 0) HatHit(at, v * (i % 4 == 2 ? 1f : 0.7f), 0.018f, 0.85f, 1f);
                v = Velocity(_tune.OpenHat[i]);
                if (v > 0) HatHit(at, v * 0.8f, 0.11f, 1f, 0.8f);
            }
            // Bar four ends in a short snare roll.
            for (var r = 0; r < 3; r++) SnareHit((Steps - 3 + r) * _step + _step / 2, 0.25f + 0.15f * r);
        }

        private void KickHit(int at, float velocity)
        {
            var buf = _layers[Kick];
            var length = (int)(0.42f * Rate);
            var phase = 0f;
            float sweep = 1, amp = 1, clickEnv = 0.25f;
            var kSweep = DecayFactor(0.028f);
            var kAmp = DecayFactor(0.17f);
            var kClick = DecayFactor(0.0025f);
            var idx = Wrap(at);
            for (var n = 0; n < length; n++)
            {
                var hz = 44f + 120f * sweep;
                var body = MathF.Sin(TwoPi * phase);
                phase += hz / Rate;
                if (phase >= 1f) phase -= 1f;
                var env = amp * MathF.Min(1f, n / 40f);
                var click = _noise.Next() * clickEnv;
                sweep *= kSweep;
                amp *= kAmp;
                clickEnv *= kClick;
                var s = velocity * (body * env + click);
                s = MathF.Tanh(1.6f * s) * 0.85f;
                buf[2 * idx] += s;
                buf[2 * idx + 1] += s;
                if (++idx == _phrase) idx = 0;
            }
        }

        private void SnareHit(int at, float velocity)
        {
            var buf = _layers[Snare];
            var length = (int)(0.3f * Rate);
            var svf = new Svf();
            var g = SvfG(1900);
            var tone = 0f;
            float bodyEnv = 0.45f, noiseEnv = 1.4f;
            var kBody = DecayFactor(0.045f);
            var kNoise = DecayFactor(0.11f);
            var idx = Wrap(at);
            for (var n = 0; n < length; n++)
            {
                var body = Sine(ref tone, 190f / Rate) * bodyEnv;
                var noise = svf.Band(_noise.Next(), g, 0.9f) * noiseEnv;
                bodyEnv *= kBody;
                noiseEnv *= kNoise;
                var s = velocity * 0.55f * (body + noise);
                buf[2 * idx] += s * 0.95f;
                buf[2 * idx + 1] += s;
                if (++idx == _phrase) idx = 0;
            }
        }

        private void ClapHit(int at, float velocity)
        {
            var buf = _layers[Snare];
            var length = (int)(0.32f * Rate);
            var svf = new Svf();
            var g = SvfG(1300);
            var burstFrames = (int)(0.01f * Rate);
            var kBurst = DecayFactor(0.003f);
            var kTail = DecayFactor(0.09f);
            var burst = 1f;
            var idx = Wrap(at);
            for (var n = 0; n < length; n++)
            {
                // Three quick bursts, then the tail.
                if (n < 3 * burstFrames && n % burstFrames == 0) burst = 1f;
                burst *= n < 3 * burstFrames ? kBurst : kTail;
                var s = velocity * 0.8f * svf.Band(_noise.Next(), g, 0.7f) * burst;
                buf[2 * idx] += s;
                buf[2 * idx + 1] += s * 0.9f;
                if (++idx == _phrase) idx = 0;
            }
        }

        private void HatHit(int at, float velocity, float decay, float left, float right)
        {
            var buf = _layers[Hats];
            var length = (int)(decay * 4f * Rate);
            var svf = new Svf();
            var g = SvfG(8000);
            var env = velocity * 0.22f;
            var k = DecayFactor(decay);
            var idx = Wrap(at);
            for (var n = 0; n < length; n++)
            {
                svf.Run(_noise.Next(), g, 1.2f, out _, out _, out var high);
                var s = high * env;
                env *= k;
                buf[2 * idx] += s * left;
                buf[2 * idx + 1] += s * right;
                if (++idx == _phrase) idx = 0;
            }
        }

        // ---- bass

        private void RenderBass()
        {
            var pattern = _tune.Bass;
            for (var step = 0; step < Steps; step++)
            {
                var c = pattern[step % StepsPerBar];
                if (c is '.' or '-') continue;
                var hold = 1;
                while (step % StepsPerBar + hold < StepsPerBar && pattern[step % StepsPerBar + hold] == '-') hold++;
                var (root, _) = ChordRoot(step / StepsPerBar);
                var note = root + c switch { 'o' => 12, '5' => 7, '7' => 10, _ => 0 };
                BassNote(step * _step, hold * _step, note);
            }
        }

        private void BassNote(int at, int frames, int midi)
        {
            var buf = _layers[Bass];
            var release = (int)(0.02f * Rate);
            var length = frames + release;
            var inc = MidiToHz(midi) / Rate;
            float saw = 0, sub = 0;
            var svf = new Svf();
            var idx = Wrap(at);
            var g = 0f;
            var sweep = 1f;
            var kSweep = DecayFactor(0.07f / 16); // stepped every 16 frames
            for (var n = 0; n < length; n++)
            {
                if ((n & 15) == 0)
                {
                    g = SvfG(_tune.BassCutoff + 2200f * sweep);
                    sweep *= kSweep;
                }
                var raw = Saw(ref saw, inc) * 0.7f + Sine(ref sub, inc) * 0.6f;
                var env = MathF.Min(1f, n / 120f);
                if (n > frames) env *= 1f - (float)(n - frames) / release;
                var s = 0.42f * env * svf.Low(raw, g, 0.45f);
                buf[2 * idx] += s;
                buf[2 * idx + 1] += s;
                if (++idx == _phrase) idx = 0;
            }
        }

        // ---- pad

        private void RenderPad()
        {
            var bar = _step * StepsPerBar;
            for (var b = 0; b < Bars; b++)
            {
                var (root, minor) = ChordRoot(b);
                PadChord(b * bar, bar, root + 12, minor);
            }
        }

        private void PadChord(int at, int frames, int root, bool minor)
        {
            var buf = _layers[Pad];
            Span<int> voicing = [0, minor ? 3 : 4, 7, 12];
            Span<float> incUp = stackalloc float[4];
            Span<float> incDown = stackalloc float[4];
            Span<float> phaseUp = stackalloc float[4];
            Span<float> phaseDown = stackalloc float[4];
            for (var v = 0; v < 4; v++)
            {
                var hz = MidiToHz(root + voicing[v]);
                incUp[v] = hz * 1.0035f / Rate;
                incDown[v] = hz * 0.9965f / Rate;
                phaseUp[v] = 0.13f * v;
                phaseDown[v] = 0.57f + 0.21f * v;
            }
            var attack = 0.25f * Rate;
            var release = (int)(0.45f * Rate);
            var length = frames + release;
            var fade = 1f;
            var kFade = DecayFactor(0.12f);
            var left = new Svf();
            var right = new Svf();
            var g = 0f;
            var idx = Wrap(at);
            for (var n = 0; n < length; n++)
            {
                if ((n & 31) == 0)
                    g = SvfG(_tune.PadCutoff * (1f + 0.35f * MathF.Sin(TwoPi * (at + n) / (2f * frames))));
                float l = 0, r = 0;
                for (var v = 0; v < 4; v++)
                {
                    var up = Saw(ref phaseUp[v], incUp[v]);
                    var down = Saw(ref phaseDown[v], incDown[v]);
                    l += up + 0.6f * down;
                    r += 0.6f * up + down;
                }
                var env = MathF.Min(1f, n / attack);
                if (n > frames) env *= fade *= kFade;
                var scale = 0.045f * env;
                buf[2 * idx] += scale * left.Low(l, g, 1.1f);
                buf[2 * idx + 1] += scale * right.Low(r, g, 1.1f);
                if (++idx == _phrase) idx = 0;
            }
        }

        // ---- arpeggio with a ping-pong echo

        private void RenderArp()
        {
            for (var step = 0; step < Steps; step++)
            {
                var c = _tune.Arp[step % StepsPerBar];
                if (c is < '0' or > '9') continue;
                var (root, minor) = ChordRoot(step / StepsPerBar);
                ArpNote(step * _step, root + _tune.ArpOctave + ChordTone(c - '0', minor), step % 4 == 0 ? 1f : 0.75f);
            }
            PingPong(_layers[Arp], 3 * _step, 0.42f, 0.45f);
        }

        private void ArpNote(int at, int midi, float velocity)
        {
            var buf = _layers[Arp];
            var decay = _tune.ArpDecay;
            var length = (int)(decay * 4.5f * Rate);
            var inc = MidiToHz(midi) / Rate;
            var phase = 0f;
            var lp = 0f;
            var a = OnePoleA(3200);
            var env = velocity * 0.16f;
            var k = DecayFactor(decay);
            var idx = Wrap(at);
            for (var n = 0; n < length; n++)
            {
                var raw = Pulse(ref phase, inc, _tune.ArpWidth);
                lp += a * (raw - lp);
                var s = lp * env * MathF.Min(1f, n / 60f);
                env *= k;
                buf[2 * idx] += s;
                buf[2 * idx + 1] += s;
                if (++idx == _phrase) idx = 0;
            }
        }

        /// <summary>
        /// Echo that bounces left and right. The phrase repeats, so running it twice round and keeping the
        /// second pass gives the echo's steady state, tails wrapping across the seam.
        /// </summary>
        private void PingPong(float[] buf, int delay, float feedback, float mix)
        {
            var dl = new float[delay];
            var dr = new float[delay];
            var pos = 0;
            var damp = 0f;
            var a = OnePoleA(2500);
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < _phrase; i++)
                {
                    var outL = dl[pos];
                    var outR = dr[pos];
                    var dry = 0.5f * (buf[2 * i] + buf[2 * i + 1]);
                    damp += a * (dry + outR * feedback - damp);
                    dl[pos] = damp;
                    dr[pos] = outL * feedback;
                    if (++pos == delay) pos = 0;
                    if (pass == 1)
                    {
                        buf[2 * i] += mix * outL;
                        buf[2 * i + 1] += mix * outR;
                    }
                }
            }
        }

        /// <summary>
        /// A 15 Hz high-pass that takes out the offset a decaying kick leaves. Run twice round the phrase, like
        /// the echo, so the filter is in its steady state at the seam.
        /// </summary>
        /// <summary>
        /// Runs a layer (one phrase, stereo) through a chain of filters as a loop: a first pass settles the
        /// filters' state on the phrase's end, so the written pass starts as if the phrase had just wrapped.
        /// </summary>
        private void Voice(float[] buf, params Eq[] chain)
        {
            for (var c = 0; c < 2; c++)
            {
                foreach (var f in chain) f.Reset();
                for (var pass = 0; pass < 2; pass++)
                for (var i = 0; i < _phrase; i++)
                {
                    var x = buf[2 * i + c];
                    foreach (var f in chain) x = f.Step(x);
                    if (pass == 1) buf[2 * i + c] = x;
                }
            }
        }

        /// <summary>One biquad section of the voicing (the usual audio-EQ designs), with its own state.</summary>
        private sealed class Eq(float b0, float b1, float b2, float a1, float a2)
        {
            private float _x1, _x2, _y1, _y2;

            public static Eq HighPass(float hz, float q)
            {
                var (c, alpha) = Shape(hz, q);
                var a0 = 1 + alpha;
                return new Eq((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
            }

            public static Eq Peak(float hz, float q, float db)
            {
                var (c, alpha) = Shape(hz, q);
                var a = MathF.Pow(10, db / 40);
                var a0 = 1 + alpha / a;
                return new Eq((1 + alpha * a) / a0, -2 * c / a0, (1 - alpha * a) / a0, -2 * c / a0, (1 - alpha / a) / a0);
            }

            public static Eq HighShelf(float hz, float db)
            {
                var (c, alpha) = Shape(hz, 0.7071f);
                var a = MathF.Pow(10, db / 40);
                var sq = 2 * MathF.Sqrt(a) * alpha;
                var a0 = (a + 1) - (a - 1) * c + sq;
                return new Eq(a * ((a + 1) + (a - 1) * c + sq) / a0, -2 * a * ((a - 1) + (a + 1) * c) / a0,
                    a * ((a + 1) + (a - 1) * c - sq) / a0, 2 * ((a - 1) - (a + 1) * c) / a0, ((a + 1) - (a - 1) * c - sq) / a0);
            }

            private static (float Cos, float Alpha) Shape(float hz, float q)
            {
                var w = TwoPi * hz / Rate;
                return (MathF.Cos(w), MathF.Sin(w) / (2 * q));
            }

            public void Reset() => _x1 = _x2 = _y1 = _y2 = 0;

            public float Step(float x)
            {
                var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
                (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
                return y;
            }
        }

        private void RemoveDc(float[] buf)
        {
            var r = 1f - TwoPi * 15f / Rate;
            float xl = 0, yl = 0, xr = 0, yr = 0;
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < _phrase; i++)
                {
                    var l = buf[2 * i];
                    var rr = buf[2 * i + 1];
                    yl = l - xl + r * yl;
                    yr = rr - xr + r * yr;
                    xl = l;
                    xr = rr;
                    if (pass == 1)
                    {
                        buf[2 * i] = yl;
                        buf[2 * i + 1] = yr;
                    }
                }
            }
        }

        // ---- pump: how far pad, bass and arp duck after each kick

        private void RenderPump()
        {
            var release = 0.16f * Rate;
            var lastKick = -1;
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < _phrase; i++)
                {
                    if (i % _step == 0 && Velocity(_tune.Kick[i / _step % StepsPerBar]) > 0) lastKick = i;
                    if (pass == 0) continue;
                    var since = lastKick <= i ? i - lastKick : i + _phrase - lastKick;
                    _pump[i] = MathF.Exp(-since / release);
                }
            }
        }
    }
}
