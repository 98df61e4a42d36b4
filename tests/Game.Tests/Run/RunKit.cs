using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>Boots the real game to its menu and plays runs of the scene "Game" on top of the scene "Start".</summary>
internal static class RunKit
{
    public const string GameScene = "Game";

    /// <summary>An offline first start with the consent answered and the menu open.</summary>
    public static TestGame ToMenu(BootWorld? boot = null, Action<List<string>>? record = null)
    {
        boot ??= BootWorld.Offline();
        var game = boot.Start().Consent(personalised: false).UntilMenu();
        record?.Invoke(game.Record());
        return game.Frames(1);
    }

    /// <summary>Presses the menu's start button and runs until the run has replaced the menu.</summary>
    public static TestGame StartRun(this TestGame game, int frames = 1) =>
        game.MenuUsable().Click("Start Button")
            .Until(() => game.Game.Scenes.IsLoaded(GameScene), 10, "the run to load")
            .Frames(frames);

    /// <summary>A run loaded straight on top of "Start", as a restart loads it (the menu left open).</summary>
    public static TestGame LoadRun(this TestGame game)
    {
        game.Game.Scenes.LoadNow(GameScene, LoadMode.Additive);
        return game.Frames(1);
    }

    /// <summary>Presses the game-over panel's restart button and runs until the new run has started.</summary>
    public static TestGame RestartRun(this TestGame game)
    {
        game.Click("Restart");
        // The run's sphere is kept from run to run: the new run's is alive again (the old one had ended).
        return game.Until(() => game.Game.FindIncludingInactive("Player Sphere")?.GetComponent<Player>() is { playerDead: false, IsDestroyed: false },
            5, "the run to restart").Frames(1);
    }

    public static Player Player(this TestGame game) => game.Get<Player>("Player Sphere");

    public static Vector3 Sphere(this TestGame game) => game.Player().Transform.Position;

    public static string Timer(this TestGame game) => game.Player().timer!.Text;

    public static bool Dead(this TestGame game) => game.Player().playerDead;

    public static SceneObject GameOverPanel(this TestGame game) => game.Manager().gameOverUI;

    public static Scene RunScene(this TestGame game) => game.Game.Scenes.Get(GameScene)!;

    /// <summary>Lets go and runs until the sphere has stopped and holds its height.</summary>
    public static TestGame Hover(this TestGame game)
    {
        game.Release();
        return game.Until(() => game.Player().rigidBody!.Velocity.Y == 0, 5, "the sphere to hover").Frames(2);
    }

    /// <summary>Puts the hovering sphere at a height, where nothing of the course has been spawned.</summary>
    public static TestGame Teleport(this TestGame game, float y)
    {
        var p = game.Player().Transform;
        p.Position = new Vector3(p.Position.X, y, p.Position.Z);
        game.Player().rigidBody!.Velocity = Vector3.Zero;
        return game;
    }

    /// <summary>Takes every section out of the course, so that the sphere may be put anywhere.</summary>
    public static TestGame ClearCourse(this TestGame game)
    {
        foreach (var section in game.Find("Obstacles").Transform.Children) game.Game.Destroy(section.Owner);
        return game.Frames(1);
    }

    /// <summary>Starts the countdown if it is not running, sets it to 0 and runs until the run has ended.</summary>
    public static TestGame EndRunByTime(this TestGame game)
    {
        if (!game.Player().timerRunning) game.Tap().Hover();
        game.Player().timer!.Text = "0";
        return game.Until(game.Dead, 2, "the run end").Frames(1);
    }

    /// <summary>A solid block named <paramref name="name"/> right where the sphere is.</summary>
    public static SceneObject PlaceBlock(this TestGame game, string name)
    {
        var block = game.RunScene().CreateObject(name);
        block.Transform.Position = game.Sphere();
        block.AddComponent<BoxCollider>();
        return block;
    }

    /// <summary>Holds the pointer until the sphere has climbed to this height (or the time runs out).</summary>
    public static TestGame ClimbTo(this TestGame game, float height, double timeoutSeconds = 20)
    {
        game.Press();
        game.Until(() => game.Sphere().Y >= height || game.Dead(), timeoutSeconds, $"the sphere at height {height}");
        return game.Release();
    }
}
