/*
 * Runs one small physics scene twice with the same seed and scripted pointer, and demands equal
 * results. Run builds the game, steps 3000 frames and writes the positions into a string. Climber
 * brings together things that could diverge: random numbers, forces, a timed routine, trigger
 * contacts and objects created and destroyed along the way.
 */
using System.Collections;
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Routines;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Core;

public class DeterminismTests
{
    /// <summary>Pushes its body up while the pointer is held and drops a randomly placed crate now and then.</summary>
    private sealed class Climber : Component
    {
        /// <summary>
        /// Must be set in the AddComponent callback, because Update uses it without a null check.
        /// </summary>
        public Rigidbody Body = null!;
        public int Hits;

        protected internal override void Start() => StartRoutine(Spawner());

        protected internal override void Update()
        {
            // Spawner draws from the same generator, so the order of these calls decides what each
            // of them gets.
            if (Input.PointerHeld) Body.AddForce(new Vector3(Engine.Rng.Range(-1f, 1f), 20, 0));
            else if (Body.Velocity.Y > 0) Body.AddForce(new Vector3(0, -20, 0));
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Hits++;
            Engine.Destroy(other.Owner);
        }

        private IEnumerator Spawner()
        {
            while (true)
            {
                yield return Wait.Seconds(Engine.Rng.Range(0.2f, 0.6f));
                var crate = Engine.CreateObject("Crate");
                crate.Transform.Position = Transform.Position + new Vector3(Engine.Rng.Range(-2f, 2f), Engine.Rng.Range(0f, 3f), 0);
                crate.AddComponent<BoxCollider>(b => b.IsTrigger = true);
            }
        }
    }

    private static (string state, int hits) Run(int seed)
    {
        using var t = TestGame.Create(seed: seed);
        var ball = t.Game.CreateObject("Ball");
        var body = ball.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Drag = 0.3f; });
        ball.AddComponent<SphereCollider>();
        var climber = ball.AddComponent<Climber>(c => c.Body = body);
        // Yields 40 presses, each held 0.7 s out of 1.2 s: down at 1.2, up at 1.9, down at 2.4.
        var script = string.Join("\n", Enumerable.Range(0, 40).Select(i => $"{i * 1.2:0.0} down\n{i * 1.2 + 0.7:0.0} up"));
        t.Script(script).Frames(3000);

        var state = new System.Text.StringBuilder();
        // Floats are written as raw bits, so a difference in the last bit shows. Names and
        // visiting order enter the string too.
        t.Game.ForEachObject(o =>
        {
            var p = o.Transform.Position;
            state.Append(o.Name).Append(BitConverter.SingleToInt32Bits(p.X)).Append(',')
                .Append(BitConverter.SingleToInt32Bits(p.Y)).Append(';');
        });
        state.Append(BitConverter.SingleToInt32Bits(body.Velocity.Y));
        return (state.ToString(), climber.Hits);
    }

    [Fact]
    public void Same_seed_and_input_give_bit_identical_state_over_3000_frames()
    {
        var a = Run(42);
        var b = Run(42);
        Assert.True(a.hits > 0, "the scenario should make contacts");
        Assert.Equal(a, b);
        // A different seed must change the outcome; otherwise equal runs would prove nothing about
        // the seed.
        Assert.NotEqual(a.state, Run(43).state);
    }
}
