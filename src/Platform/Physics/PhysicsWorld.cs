using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Physics;

/// <summary>Rigid bodies, colliders and contact events, stepped at the fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly Game _game;

    internal PhysicsWorld(Game game) => _game = game;

    internal void Step(float dt)
    {
        _ = _game;
        _ = dt;
    }
}
