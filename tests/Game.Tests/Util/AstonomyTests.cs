/*
 * Pins down Astonomy.ForceBetweenObjects for its 3D and 2D rigidbody overloads. Each test places
 * two objects in a fresh game, gives them masses, and checks both the returned force and the last
 * log line, which holds the vector from the first object to the second.
 */
using System.Numerics;
using CinderMarrow.Game.Util;
using CinderMarrow.Platform.Physics;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Util;

public class AstonomyTests
{
    /// <summary>
    /// The force is gravity's y times both masses over the squared distance, and it keeps gravity's
    /// sign. For the first case that is -9.81 * 2 * 3 / 2² = -14.715; for the last two the offset
    /// (-3, 4, 0) has length 5, so 5 * 1 * 4 / 25 = 0.8.
    /// </summary>
    [Theory]
    // masses 2 and 3, two units apart, usual gravity
    [InlineData(false, 2f, 3f, 0f, 0f, 0f, 0f, 2f, 0f, 0f, -9.81f, 0f, -14.715f, "(0, 2, 0)")]
    [InlineData(true, 2f, 3f, 0f, 0f, 0f, 0f, 2f, 0f, 0f, -9.81f, 0f, -14.715f, "(0, 2, 0)")]
    // the 2D form measures z too
    [InlineData(true, 2f, 3f, 1f, 1f, 4f, 1f, 1f, 2f, 0f, -9.81f, 0f, -14.715f, "(0, 0, -2)")]
    // only the y component of gravity counts
    [InlineData(false, 1f, 4f, 3f, 0f, 0f, 0f, 4f, 0f, 7f, 5f, -3f, 0.8f, "(-3, 4, 0)")]
    [InlineData(true, 1f, 4f, 3f, 0f, 0f, 0f, 4f, 0f, 7f, 5f, -3f, 0.8f, "(-3, 4, 0)")]
    public void ForceBetweenObjects_is_gravity_y_times_masses_over_distance_squared(
        bool twoD, float m1, float m2, float x1, float y1, float z1, float x2, float y2, float z2,
        float gx, float gy, float gz, float expected, string logged)
    {
        using var t = TestGame.Create();
        var game = t.Game;
        game.Physics.Gravity = new Vector3(gx, gy, gz);
        var a = game.CreateObject("A");
        var b = game.CreateObject("B");
        a.Transform.Position = new Vector3(x1, y1, z1);
        b.Transform.Position = new Vector3(x2, y2, z2);

        float force;
        if (twoD)
            force = Astonomy.ForceBetweenObjects(
                a.AddComponent<Rigidbody2D>(r => r.Mass = m1), b.AddComponent<Rigidbody2D>(r => r.Mass = m2));
        else
            force = Astonomy.ForceBetweenObjects(
                a.AddComponent<Rigidbody>(r => r.Mass = m1), b.AddComponent<Rigidbody>(r => r.Mass = m2));

        Assert.Equal(expected, force, 4);
        Assert.Equal(logged, game.Log.Lines[^1]);
    }

    [Fact]
    public void ForceBetweenObjects_uses_world_positions()
    {
        using var t = TestGame.Create();
        var game = t.Game;
        var parent = game.CreateObject("Parent");
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        var a = game.CreateObject("A", parent.Transform);
        // World y is 10 - 9 = 1, two below B, which gives the same force as the first case above.
        // Using the local -9 instead would make the distance 12 and the force about -0.409.
        a.Transform.LocalPosition = new Vector3(0f, -9f, 0f);
        var b = game.CreateObject("B");
        b.Transform.Position = new Vector3(0f, 3f, 0f);

        var force = Astonomy.ForceBetweenObjects(
            a.AddComponent<Rigidbody>(r => r.Mass = 2f), b.AddComponent<Rigidbody>(r => r.Mass = 3f));

        Assert.Equal(-14.715f, force, 4);
        Assert.Equal("(0, 2, 0)", game.Log.Lines[^1]);
    }
}
