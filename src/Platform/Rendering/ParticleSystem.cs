using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Rendering;

/// <summary>
/// Particles in world space, simulated after each frame's updates over scaled game time with the game's random
/// draws: bursts from <see cref="Emit"/>, a steady <see cref="RateOverTime"/> while playing, gravity, colour and
/// size over their life. The particle buffer has a fixed <see cref="MaxParticles"/>; emitting into a full buffer
/// drops the new ones. Slot 0 of <see cref="Materials"/> draws the particles as additive billboards, slot 1 (when
/// set) a streak behind each along its velocity.
/// </summary>
public sealed class ParticleSystem : Component, IRegistered
{
    private const float Gravity = 9.81f;
    private int _registrySlot = -1;
    ref int IRegistered.RegistrySlot => ref _registrySlot;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 256;
    private float _emitDebt;
    private float _playTime;
    private Material[] _materials = Array.Empty<Material>();

    public FloatRange StartLifetime { get; set; } = new(1f, 1f);
    public FloatRange StartSpeed { get; set; } = new(5f, 5f);
    public FloatRange StartSize { get; set; } = new(0.2f, 0.2f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour a particle reaches at the end of its life (blended from <see cref="StartColor"/>).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Size at the end of life relative to the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Multiples of world gravity (9.81 down -Y) applied to every particle.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of velocity lost per second (0 none).</summary>
    public float Drag { get; set; }
    /// <summary>Particles start within this radius of the emitter and fly outward.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Multiplies the colour into HDR: above 1 the particles bloom.</summary>
    public float EmissionIntensity { get; set; } = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }
    /// <summary>Seconds a play lasts; with <see cref="Looping"/> it repeats.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }
    /// <summary>Playing, or particles are still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;
    public int ParticleCount => _count;

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            var v = Math.Max(1, value);
            if (v == _maxParticles) return;
            _maxParticles = v;
            var old = _particles;
            _particles = new Particle[v];
            _count = Math.Min(_count, v);
            Array.Copy(old, _particles, Math.Min(old.Length, _count));
        }
    }

    /// <summary>Live particles; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Material slots: 0 the particles, 1 their streaks. Setting copies the array.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) return;
            if (_materials.Length == 0) _materials = new[] { value };
            else _materials[0] = value;
        }
    }

    public Color ColorAt(float life)
    {
        var c = Color.Lerp(StartColor, EndColor, life);
        var k = EmissionIntensity;
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }

    public float SizeAt(in Particle p) => p.Size * MathUtil.Lerp(1f, EndSizeMultiplier, MathUtil.Clamp01(p.Life));

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits a burst of particles at once from the emitter's current position.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var rng = Engine.Rng;
        var origin = Transform.Position;
        for (var i = 0; i < count && _count < _maxParticles; i++)
        {
            var dir = RandomDirection(rng);
            ref var p = ref _particles[_count++];
            p.Position = origin + dir * (ShapeRadius * rng.Value);
            p.Velocity = dir * StartSpeed.Draw(rng);
            p.Size = StartSize.Draw(rng);
            p.Lifetime = Math.Max(1e-3f, StartLifetime.Draw(rng));
            p.Age = 0;
        }
    }

    private static Vector3 RandomDirection(Rng rng)
    {
        // Uniform on the unit sphere.
        var z = rng.Range(-1f, 1f);
        var a = rng.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected internal override void Awake()
    {
        EnsureBuffer();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => Engine.Render.Remove(this);

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -Gravity * GravityModifier, 0);
        var keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count]; // order does not matter for additive particles
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsPlaying) return;
        _playTime += dt;
        if (RateOverTime > 0)
        {
            _emitDebt += RateOverTime * dt;
            var n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
        }
        if (_playTime >= Duration)
        {
            if (Looping) _playTime -= Duration;
            else IsPlaying = false;
        }
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
    }

    /// <summary>A pooled copy taken again: the original's settings and materials, no particles, not playing.</summary>
    protected internal override void OnRecycled(Component original)
    {
        var o = (ParticleSystem)original;
        _count = 0;
        _emitDebt = 0;
        _playTime = 0;
        IsPlaying = false;
        MaxParticles = o.MaxParticles;
        StartLifetime = o.StartLifetime;
        StartSpeed = o.StartSpeed;
        StartSize = o.StartSize;
        StartColor = o.StartColor;
        EndColor = o.EndColor;
        EndSizeMultiplier = o.EndSizeMultiplier;
        GravityModifier = o.GravityModifier;
        Drag = o.Drag;
        ShapeRadius = o.ShapeRadius;
        EmissionIntensity = o.EmissionIntensity;
        RateOverTime = o.RateOverTime;
        Duration = o.Duration;
        Looping = o.Looping;
        PlayOnAwake = o.PlayOnAwake;
        if (_materials.Length == o._materials.Length) Array.Copy(o._materials, _materials, _materials.Length);
        else Materials = o._materials;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _registrySlot = -1;
        _particles = Array.Empty<Particle>();
        _count = 0;
        _materials = (Material[])_materials.Clone();
    }
}
