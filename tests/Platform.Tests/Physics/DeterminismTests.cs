/*
 * Checks that the same scene run twice gives the same events and exactly the same positions. Run
 * builds everything from the game's own random numbers, steps 120 frames and returns what it saw.
 * Both runs must draw in the same order, so a draw added or moved changes all that follow.
 */
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Platform.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void SameSetupTwiceGivesBitIdenticalPositionsAndEvents()
    {
        var first = Run();
        var second = Run();

        // Without these two checks, runs in which nothing met would also count as equal.
        Assert.Contains(first.Events, e => e.Contains("CollisionEnter"));
        Assert.Contains(first.Events, e => e.Contains("TriggerExit"));
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.Positions, second.Positions);
    }

    private static (List<string> Events, List<int> Positions) Run()
    {
        using var s = new PhysicsScene();
        var rng = s.Game.Rng;
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 12; i++)
            s.Box("Floor" + i, new Vector3(i * 2f, -3f + rng.Range(-0.5f, 0.5f), 0), new Vector3(1.5f, 0.5f, 3f), trigger: i % 3 == 0);
        for (var i = 0; i < 20; i++)
        {
            var ball = s.Sphere("Ball" + i, new Vector3(rng.Range(0f, 22f), rng.Range(0f, 4f), rng.Range(-1f, 1f)), rng.Range(0.2f, 0.6f));
            var body = PhysicsScene.Body(ball);
            body.Drag = rng.Range(0f, 0.5f);
            body.Velocity = new Vector3(rng.Range(-2f, 2f), rng.Range(0f, 3f), 0);
            bodies.Add(ball);
        }
        var sweeper = s.Box("Sweeper", new Vector3(-2f, -3f, 0), new Vector3(0.5f, 4f, 4f), trigger: true);
        PhysicsScene.Body(sweeper, kinematic: true);

        var positions = new List<int>();
        for (var frame = 0; frame < 120; frame++)
        {
            // The sweeper goes from x = -2 to 28, past the last floor at 22, and so causes trigger
            // exits.
            sweeper.Transform.Position += new Vector3(0.25f, 0, 0);
            s.Game.Step(1f / 60f);
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                // Bits are stricter than float equality, which treats 0 and -0 as the same.
                positions.Add(BitConverter.SingleToInt32Bits(p.X));
                positions.Add(BitConverter.SingleToInt32Bits(p.Y));
                positions.Add(BitConverter.SingleToInt32Bits(p.Z));
            }
        }
        return (s.Events, positions);
    }
}
