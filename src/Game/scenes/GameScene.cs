using System.Numerics;
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Scenes.Course;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The scene "Game", a run: the camera, the player sphere with its trail, light and helper volumes, the two
/// walls of wall segments, the obstacle spawner and the course, the remove trigger, two background layers of
/// pulsing scenery, the run's labels and the death burst.
/// </summary>
public static class GameScene
{
    public const string Name = SceneNames.Game;

    /// <summary>The sphere sways this far to either side of the middle (7.5 × 0.9).</summary>
    public const float Sway = 6.75f;

    /// <summary>
    /// Where the first section of the course begins: at the sphere, whose first physics step meets its spawn
    /// trigger and chains the second one, so the run starts with the two sections every later moment has.
    /// </summary>
    public const float FirstSectionBase = 0f;

    /// <summary>Copies kept of each course section: at most three stand at once.</summary>
    internal const int SectionCopies = 3;

    public static void Register(Platform.Core.Scenes scenes, GameContext context)
    {
        scenes.Register(Name, scene => Build(scene, context));
        // The run's objects are made while the menu shows, on the thread pool, so the first run's load does not make them.
        scenes.SceneLoaded += scene =>
        {
            if (scene.Name is SceneNames.MenuVertical or SceneNames.MenuHorizontal) RunTemplates.Prepare(scene.Engine);
        };
    }

    public static void Build(Scene scene, GameContext context)
    {
        var game = scene.Engine;
        // Every object of the run is a copy kept from the first run (the course's sections as well): a later run's
        // load takes them again as new and makes none of them.
        var kept = RunTemplates.Of(game);
        var look = kept.Look;
        GameLayers.Apply(game.Physics);

        var cam = game.Instantiate(kept.Camera);
        var background = game.Instantiate(kept.Near);
        background.GetComponent<SceneryWrap>()!.cam = cam;
        var background2 = game.Instantiate(kept.Far);
        background2.GetComponent<SceneryWrap>()!.cam = cam;
        game.Instantiate(kept.Walls);
        var spawner = game.Instantiate(kept.Spawner);

        // At most three sections stand at once (the one passed, the one climbed, the next), any of them a copy of the
        // same template: with three copies of each made at the first run and kept, chaining a section allocates
        // nothing, and neither does making them again at every later run's load.
        var sections = CourseSections.Pooled(game, look, SectionCopies);
        var obstacles = game.Instantiate(kept.Obstacles);
        var first = game.Instantiate(sections[0], obstacles.Transform);
        first.Transform.LocalPosition = new Vector3(0, FirstSectionBase, 0);

        var remove = game.Instantiate(kept.RemoveTrigger);
        var burst = game.Instantiate(kept.Burst);
        var hud = kept.HudOf(game.Instantiate(kept.Hud));

        // Its player wakes with it and finds the Manager; what it reads of the other objects it reads from its first frame on.
        var p = game.Instantiate(kept.Sphere).GetComponent<Player>()!;
        p.cam = cam;
        p.removeTrigger = remove;
        p.obstacleSpawner = spawner;
        p.timer = hud.Timer;
        p.highscore = hud.Highscore;
        p.bestScoreText = hud.Best;
        p.smaragdText = hud.Smaragds;
        p.coinText = hud.Coins;
        p.background = background;
        p.background2 = background2;
        p.obstacleObj = sections;
        p.deadParticles = burst;
        p.leaderboardId = context.Settings.LeaderboardId;

        var race = game.Instantiate(kept.Ghosts).GetComponent<GhostRace>()!;
        race.cam = cam;
        race.hud = hud.Canvas;
    }

    /// <summary>The point the sections chain from, as a template.</summary>
    internal static SceneObject SpawnerTemplate(Engine game)
    {
        var spawner = game.CreateTemplate("ObstacleSpawner");
        spawner.Transform.Position = new Vector3(0, 38, 0);
        return spawner;
    }

    /// <summary>The trigger below the sphere that recycles walls and removes what was passed, as a template.</summary>
    internal static SceneObject RemoveTriggerTemplate(Engine game)
    {
        var remove = game.CreateTemplate("Remove Trigger");
        remove.Layer = GameLayers.Remover;
        remove.Transform.Position = new Vector3(0, -12, 0);
        remove.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        remove.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(2 * SectionBuilder.WallInner + 4, 1, 4);
        });
        remove.AddComponent<RemoveTrigger>();
        return remove;
    }

    /// <summary>
    /// The player sphere with its pickup volume, trail, light and wall sensor, as a template; the scene gives its
    /// player the run's other objects once its copy is in the scene.
    /// </summary>
    internal static SceneObject SphereTemplate(Engine game, GameLook look)
    {
        var sphere = game.CreateTemplate(ObjectNames.PlayerSphere);
        sphere.Tag = "MainCharacter";
        sphere.Layer = GameLayers.Player;
        sphere.Transform.Position = new Vector3(Sway, 0, 0);

        // Child 0: the reference point of the sliding obstacles, and the volume that takes time pickups.
        var collect = game.CreateObject("Collect", sphere.Transform);
        collect.Layer = GameLayers.Collect;
        collect.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 1.4f; // time pickups are drawn in from a little way off
        });
        collect.AddComponent<Collect>();

        var trailObject = game.CreateObject("Trail", sphere.Transform);
        var trail = trailObject.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.55f;
            t.StartWidth = 0.85f;
            t.EndWidth = 0f;
            t.EmissionIntensity = 1.6f;
            t.MinVertexDistance = 0.08f;
            t.StartColor = Color.White;
            t.EndColor = Color.White.WithAlpha(0);
            t.Material = look.Glow.Clone("Trail"); // the trail's own material, painted by TailColor
        });
        trailObject.AddComponent<TailColor>(c =>
        {
            c.glow = look.Glow;
            c.military = look.Military;
            c.rainbow = look.Rainbow;
            c.skull = look.Skull;
            c.superGlow = look.SuperGlow;
        });

        var light = game.CreateObject("Player Light", sphere.Transform);
        light.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
        light.AddComponent<PointLight>(l =>
        {
            l.Intensity = 3.5f;
            l.Range = 14f;
        });

        var hitColor = game.CreateObject("HitColor", sphere.Transform);
        hitColor.Layer = GameLayers.HitColor;
        hitColor.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(2.2f, 1.4f, 1f);
        });
        hitColor.AddComponent<HitColor>();

        var body = sphere.AddComponent<Rigidbody>(b =>
        {
            b.Mass = 1f;
            b.Drag = 0f;
            b.UseGravity = false;
        });
        sphere.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshShape.Sphere;
            r.Material = trail.Material; // the sphere glows in the trail's colour
        });
        sphere.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        sphere.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.6f;
        });
        sphere.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.4f;
            c.Height = 1f;
        });
        var audio = sphere.AddComponent<AudioSource>();
        sphere.AddComponent<GhostRecorder>();

        // Last: its creation looks for the Manager object, and its first frame reads everything above.
        sphere.AddComponent<Player>(p =>
        {
            p.rigidBody = body;
            p.trailRenderer = trail;
            p.playerLight = light;
            p.audioSource = audio;
            p.coinPickup = SoundEffects.TimePickup();
            p.smaragdPickup = SoundEffects.Pickup();
            p.deathSound = SoundEffects.Death();
        });
        return sphere;
    }

    /// <summary>The daily climb's ghosts' holder, as a template.</summary>
    internal static SceneObject GhostsTemplate(Engine game)
    {
        var ghosts = game.CreateTemplate("Ghosts");
        ghosts.AddComponent<GhostRace>();
        return ghosts;
    }

    /// <summary>The burst the sphere turns into, as a template; the run end gives both its material slots the trail's material.</summary>
    internal static SceneObject DeathBurst(Engine game, GameLook look)
    {
        var burst = game.CreateTemplate("Dead Particles");
        burst.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 400;
            p.Duration = 0.1f;
            p.Looping = false;
            p.RateOverTime = 3600;
            p.StartSpeed = new FloatRange(6f, 26f);
            p.StartLifetime = new FloatRange(0.7f, 1.8f);
            p.StartSize = new FloatRange(0.2f, 0.75f);
            p.StartColor = Color.White;
            p.EndColor = new Color(1f, 0.6f, 0.9f, 0f);
            p.EndSizeMultiplier = 0.25f;
            p.Drag = 1.1f;
            p.GravityModifier = 0.3f;
            p.ShapeRadius = 0.5f;
            p.EmissionIntensity = 3f;
            p.Materials = new[] { look.Burst, look.Burst };
        });
        burst.AddComponent<BurstFlash>();
        burst.SetActive(false);
        return burst;
    }
}
