/*
 * Builds a real engine in a temporary directory and fills it with boxes, spheres and bodies for
 * the physics tests. Box and Sphere each create an object, place it, give it a collider and attach
 * a Recorder, whose contact callbacks append lines to the scene's one Events list. A test adds a
 * Rigidbody through Body where it wants one, calls Steps to run the simulation, then reads Events
 * or the engine's own state. Dispose the scene when done, since it owns both the engine and the
 * directory.
 */
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Platform.Tests.Physics;

/// <summary>A headless game with helpers to build physics objects and step it at the fixed step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// A new GUID per scene keeps tests that run at the same time out of each other's data
    /// directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsScene()
    {
        Game = new Engine(new GameOptions { DataDirectory = _dir, Seed = 1, LogToConsole = false, LogToFile = false });
        Events = new List<string>();
    }

    public Engine Game { get; }

    /// <summary>Every contact event received by a <see cref="Recorder"/>, as "frame receiver Event other".</summary>
    public List<string> Events { get; }

    /// <summary>
    /// The position is local, so with a parent it is an offset from that parent. A null size gives
    /// a unit cube.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, Transform? parent = null)
    {
        var o = Game.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<BoxCollider>(c => { c.Size = size ?? Vector3.One; c.IsTrigger = trigger; });
        Record(o);
        return o;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var o = Game.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        Record(o);
        return o;
    }

    public static Rigidbody Body(SceneObject o, bool kinematic = false, bool gravity = true) =>
        o.AddComponent<Rigidbody>(b => { b.IsKinematic = kinematic; b.UseGravity = gravity; });

    public Recorder Record(SceneObject o) => o.AddComponent<Recorder>(r => r.Sink = Events);

    /// <summary>Steps whole frames of exactly one fixed step each.</summary>
    public void Steps(int count)
    {
        // One call per fixed step, so the frame numbers in Events also count physics steps.
        for (var i = 0; i < count; i++) Game.Step(GameTime.FixedStep);
    }

    public void Dispose()
    {
        Game.Dispose();
        // The engine goes first, because it may still be using the directory.
        // DirectoryNotFoundException is an IOException, so a directory that was never created does
        // not fail the test either.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Writes every contact event its object receives into a shared list.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Replaced by the scene's Events list when added through Record; a recorder added directly
    /// keeps this private list.
    /// </summary>
    public List<string> Sink = new();

    private void Note(string what, Collider other) => Sink.Add($"{Time.FrameCount} {Owner.Name} {what} {other.Owner.Name}");

    protected internal override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("TriggerExit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Assert.Same(collision.Other, collision.Collider.Owner);
        Note("CollisionEnter", collision.Collider);
    }
}
