using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Bench;

/// <summary>
/// A steady-state frame of a busy scene: 1,000 objects, 300 colliders (30 of them kinematic and moving),
/// 200 running routines and 100 running tweens; and the physics step of that scene alone.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Engine _game = null!;
    private string _dir = "";

    /// <summary>Moves a kinematic body back and forth.</summary>
    private sealed class Slider : Component
    {
        public float Phase;

        protected internal override void Update()
        {
            var p = Transform.LocalPosition;
            p.X = MathF.Sin(Time.Time * 2 + Phase) * 4;
            Transform.LocalPosition = p;
        }
    }

    /// <summary>Keeps one routine running that waits a frame, then a second, forever.</summary>
    private sealed class Ticker : Component
    {
        private readonly WaitSeconds _second = new(1f);
        public int Ticks;

        protected internal override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
                yield return _second;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "cm-bench-frame-" + Guid.NewGuid().ToString("N")[..8]);
        _game = BuildScene(_dir);
        for (var i = 0; i < 120; i++) _game.Step(1f / 60f); // warm up: starts run, pools fill
    }

    internal static Engine BuildScene(string dir)
    {
        var game = new Engine(new GameOptions { DataDirectory = dir, Seed = 1, LogToConsole = false, LogToFile = false });
        var root = game.CreateObject("Course");
        var colliders = 0;
        for (var i = 0; i < 1000; i++)
        {
            var o = game.CreateObject("Obj" + i, root.Transform);
            o.Transform.LocalPosition = new Vector3(i % 20 * 2.5f, i / 20 * 2.5f, 0);
            if (colliders < 300)
            {
                colliders++;
                if (colliders <= 30)
                {
                    o.AddComponent<Rigidbody>(b => b.IsKinematic = true);
                    o.AddComponent<Slider>(s => s.Phase = i);
                    o.AddComponent<SphereCollider>();
                }
                else if (colliders % 3 == 0) o.AddComponent<BoxCollider>(b => b.IsTrigger = true);
                else o.AddComponent<BoxCollider>();
            }
            if (i < 200) o.AddComponent<Ticker>();
            if (i >= 500 && i < 600)
                game.Tweens.Scale(o, new Vector3(2, 2, 2), 1e6f); // runs for the whole benchmark
        }
        return game;
    }

    [Benchmark]
    public void SteadyStateFrame() => _game.Step(1f / 60f);

    [Benchmark]
    public void PhysicsStepAlone() => _game.Physics.Step(0.02f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
