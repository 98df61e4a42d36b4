using System.Numerics;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// Every object of a run but the course's sections (kept by <see cref="Course.CourseSections"/>): the camera with the
/// sky, the two scenery layers, the walls, the sections' spawn point and holder, the remove trigger, the death
/// burst, the run's labels, the player sphere and the daily climb's ghosts, with the materials they share. Made as templates with one pooled copy each at a game's
/// first run and kept for the engine, like the course: a run's unload gives the copies back (torn down as any
/// destroyed object is) and the next run's load takes them again as new copies, so a later run's load builds none
/// of it anew.
/// </summary>
internal sealed class RunTemplates
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, RunTemplates> Kept = new();

    private readonly Dictionary<SceneObject, GameHud> _huds = new(1);

    private RunTemplates(Engine game)
    {
        Look = new GameLook();
        Camera = CameraTemplate(game);
        Near = Scenery.Near(game, Look);
        Far = Scenery.Far(game, Look);
        Walls = Scenes.Walls.Build(game, Look);
        Spawner = GameScene.SpawnerTemplate(game);
        Obstacles = game.CreateTemplate("Obstacles");
        RemoveTrigger = GameScene.RemoveTriggerTemplate(game);
        Burst = GameScene.DeathBurst(game, Look);
        Hud = GameHud.Build(game).Canvas;
        Sphere = GameScene.SphereTemplate(game, Look);
        Ghosts = GameScene.GhostsTemplate(game);
        // Woken in the order their parts were made, as the scene's objects were when it built them in place.
        foreach (var template in new[] { Camera, Near, Far, Walls, Spawner, Obstacles, RemoveTrigger, Burst, Hud, Sphere, Ghosts })
            game.Pool(template, 1, wakeInCreationOrder: true);
    }

    /// <summary>The materials of the run's looks, shared by the course and the player.</summary>
    public GameLook Look { get; }

    public SceneObject Camera { get; }
    public SceneObject Near { get; }
    public SceneObject Far { get; }
    public SceneObject Walls { get; }
    public SceneObject Spawner { get; }
    public SceneObject Obstacles { get; }
    public SceneObject RemoveTrigger { get; }
    public SceneObject Burst { get; }
    public SceneObject Hud { get; }
    public SceneObject Sphere { get; }
    public SceneObject Ghosts { get; }

    public static RunTemplates Of(Engine game)
    {
        if (!Kept.TryGetValue(game, out var kept))
        {
            kept = new RunTemplates(game);
            Kept.Add(game, kept);
        }
        return kept;
    }

    /// <summary>The labels of a copy of <see cref="Hud"/>, looked up once for each copy.</summary>
    public GameHud HudOf(SceneObject copy)
    {
        if (!_huds.TryGetValue(copy, out var hud)) _huds[copy] = hud = GameHud.Of(copy);
        return hud;
    }

    private static SceneObject CameraTemplate(Engine game)
    {
        var cam = game.CreateTemplate("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 8, -28.5f);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.ClearColor = GameLook.Void;
            c.Depth = 1;
            c.FarClipPlane = 400;
        });
        Backdrop.Build(game, cam);
        return cam;
    }
}
