using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Game.Tests.Run;
using CinderMarrow.Platform.Physics;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Daily;

/// <summary>Daily climbs started from the real menu, and the course they meet.</summary>
internal static class DailyKit
{
    public const string Button = "Daily Climb Button";

    public static M_DailyClimb Daily(this TestGame game) => game.Get<M_DailyClimb>("Manager");

    /// <summary>Presses the daily-climb button (once the menu is usable: the daily reward closed, its buttons grown in) and runs until the run is on.</summary>
    public static TestGame StartDailyClimb(this TestGame game)
    {
        game.MenuUsable();
        var old = game.FindOrNull("Player Sphere")?.GetComponent<Player>();
        game.Click(Button);
        return game.Until(() => game.Game.Scenes.IsLoaded(RunKit.GameScene) && game.FindOrNull("Player Sphere")?.GetComponent<Player>() is { } p && p != old,
            10, "the daily climb to load").Frames(1);
    }

    /// <summary>From the game-over panel back to the menu.</summary>
    public static TestGame ToMenuFromRun(this TestGame game) =>
        game.Click("Menu").Until(game.MenuLoaded, 10, "the menu").Frames(1);

    /// <summary>
    /// Plays the run with a hold pattern (held for <paramref name="hold"/> frames, then let go for
    /// <paramref name="rest"/>, over and over) for at most <paramref name="frames"/> frames or until it ends.
    /// </summary>
    public static TestGame PlayPattern(this TestGame game, int hold, int rest, int frames)
    {
        for (var f = 0; f < frames && !game.Dead(); f++)
        {
            var phase = f % (hold + rest);
            if (phase == 0) game.Press();
            else if (phase == hold) game.Release();
            game.Frames(1);
        }
        return game.Release();
    }

    /// <summary>A sphere that no obstacle stops and whose countdown never ends: only its trigger volumes stay on.</summary>
    public static TestGame Untouchable(this TestGame game)
    {
        foreach (var c in game.Player().Owner.Components)
            if (c is Collider { IsTrigger: false } solid) solid.Enabled = false;
        return game;
    }

    /// <summary>
    /// One daily attempt: the course bot climbs for <paramref name="seconds"/>, then the countdown is run out. The
    /// sphere's place every other frame (and the named ghost's beside it, while there is one), and the day's best.
    /// </summary>
    public static (List<Vector3> Path, string Best) ClimbWithBot(this TestGame game, double seconds, string? ghostName = null,
        List<(float At, Vector3 Place)>? ghostSeen = null)
    {
        var path = new List<Vector3>();
        var bot = new CourseBot(game);
        for (var f = 0; f < seconds * 60 && !game.Dead(); f++)
        {
            if (f % 2 == 0)
            {
                path.Add(game.Sphere());
                if (ghostName != null && game.FindOrNull(ghostName)?.GetComponent<Ghost>() is { } ghost)
                    ghostSeen?.Add((ghost.PlacedAt, ghost.Transform.Position));
            }
            bot.Frame();
        }
        if (!game.Dead()) game.EndRunByTime();
        return (path, game.Record()[SaveFields.DailyClimbBest]);
    }
}
