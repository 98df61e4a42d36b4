using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Animation;

/// <summary>Runs the tweens that move and scale objects over game time.</summary>
public sealed class Tweens
{
    private readonly Game _game;

    internal Tweens(Game game) => _game = game;

    internal void Update() => _ = _game;
}
