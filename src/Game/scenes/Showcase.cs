/*
 * Builds a demonstration scene in code. Register hands Build to the scene registry as a delegate,
 * and Build then sets the renderer's lighting, creates the camera, walls, bars, sphere, particles
 * and lights, and ends with BuildUI for the canvas. Motion comes later, from small components
 * updated by the engine: Sway and Spin work out the pose from game time alone, while Burst
 * remembers when its next emission is due. AddCrowd stands apart from this path; a caller runs it
 * on an engine to add more objects, and Build does not use it.
 */
using System.Numerics;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// A scene to look at: a glowing sphere swaying between two lit walls with a trail, neon bars turning between
/// them, a spark burst every second, a title label and a button. The window smoke test and the renderer
/// benchmark use it.
/// </summary>
public static class Showcase
{
    public const string Name = "Showcase";

    public static readonly Color Background = new(0.008f, 0.01f, 0.03f);
    public static readonly Color SphereGlow = new(0.1f, 0.65f, 1f);

    public static void Register(Platform.Core.Scenes scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var game = scene.Engine;
        // These settings hang on the engine's renderer, not on the scene, so Build sets each value
        // its look depends on instead of relying on what was there before.
        var settings = game.Render.Settings;
        settings.AmbientLight = new Color(0.10f, 0.11f, 0.20f);
        settings.AmbientIntensity = 1f;
        settings.BloomThreshold = 0.8f;
        settings.BloomIntensity = 1f;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0, -11);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.ClearColor = Background;
            // The backdrop stands 13.5 units from the camera (2.5 + 11), so a far plane at 100
            // leaves plenty of room behind it.
            c.FarClipPlane = 100;
        });

        var wallMat = new Material("Wall", new Color(0.16f, 0.18f, 0.28f)) { Smoothness = 0.35f };
        var backMat = new Material("Backdrop", new Color(0.1f, 0.105f, 0.17f)) { Smoothness = 0.1f };
        // Both neon materials are shared: the pink one by the left strip and the upper bar, the
        // cyan one by the right strip and the lower bar. A change to either shows in both places.
        var cyanNeon = new Material("Neon Cyan", new Color(0.1f, 0.3f, 0.35f), new Color(0.2f, 0.9f, 1f), 2.6f);
        var pinkNeon = new Material("Neon Pink", new Color(0.35f, 0.1f, 0.3f), new Color(1f, 0.25f, 0.75f), 2.6f);

        Box(scene, "Backdrop", new Vector3(0, 0, 2.5f), new Vector3(40, 30, 0.5f), backMat);
        // The side is used as a sign that mirrors x. With a box mesh one unit wide, the right wall
        // is centred at 2.85 and 1.2 wide, so its inner face lies at 2.25; the strip at 2.27 is
        // 0.07 wide and reaches 2.235, just proud of that face. Move wall and strip together.
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "Left Wall" : "Right Wall";
            Box(scene, name, new Vector3(2.85f * side, 0, 1.8f), new Vector3(1.2f, 30, 4f), wallMat);
            // Neon strip along the inner face of each wall.
            Box(scene, name + " Strip", new Vector3(2.27f * side, 0, -0.24f), new Vector3(0.07f, 30, 0.07f), side < 0 ? pinkNeon : cyanNeon);
        }

        // Turning neon bars: the obstacles of the course, here for looks.
        var bars = new (Vector3 pos, float speed, Material mat)[]
        {
            (new Vector3(-0.9f, 4.6f, 0.4f), 40f, pinkNeon),
            (new Vector3(1.0f, -4.4f, 0.4f), -55f, cyanNeon),
        };
        foreach (var (pos, speed, mat) in bars)
        {
            var bar = Box(scene, "Bar", pos, new Vector3(2.4f, 0.22f, 0.22f), mat);
            // The sign gives the direction: at 40 degrees a second the upper bar needs 9 seconds
            // for a full turn, and at -55 the lower one turns the other way in about 6.5.
            bar.AddComponent<Spin>(s => s.DegreesPerSecond = speed);
        }

        var sphere = scene.CreateObject("Sphere");
        sphere.Transform.LocalScale = new Vector3(0.9f);
        sphere.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshShape.Sphere;
            r.Material = new Material("Sphere", new Color(0.3f, 0.7f, 1f), SphereGlow, 1.3f) { Smoothness = 0.9f };
        });
        sphere.AddComponent<PointLight>(l =>
        {
            l.Color = SphereGlow;
            l.Intensity = 2.2f;
            l.Range = 7f;
        });
        sphere.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.8f;
            // Matches the sphere's scale of 0.9, so the trail leaves at the sphere's own width
            // before it narrows to zero. Change the two together.
            t.StartWidth = 0.9f;
            t.EndWidth = 0f;
            t.StartColor = new Color(0.3f, 0.9f, 1f, 0.9f);
            t.EndColor = new Color(0.8f, 0.2f, 1f, 0f);
            t.EmissionIntensity = 2.2f;
            t.MinVertexDistance = 0.04f;
        });
        sphere.AddComponent<Sway>();

        // A child of the sphere, so the emitter travels with it. Burst looks for the
        // ParticleSystem on its own object, so both components must sit here.
        var sparks = scene.CreateObject("Sparks", sphere.Transform);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // Sparks live 1.1 seconds at most and a burst of 36 comes each second, so in steady
            // running no more than two bursts overlap: 72 particles, well inside 256.
            p.MaxParticles = 256;
            p.StartLifetime = new FloatRange(0.45f, 1.1f);
            p.StartSpeed = new FloatRange(1.5f, 5f);
            p.StartSize = new FloatRange(0.14f, 0.32f);
            p.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
            p.EndColor = new Color(1f, 0.2f, 0.4f, 0f);
            p.EndSizeMultiplier = 0.3f;
            p.GravityModifier = 0.35f;
            p.Drag = 0.8f;
            p.EmissionIntensity = 3f;
            p.Materials = new[] { new Material("Spark"), new Material("Spark Streak", new Color(1f, 0.6f, 0.3f)) };
        });
        sparks.AddComponent<Burst>(b => b.Count = 36);

        Light(scene, "Pink Light", new Vector3(-1.4f, 4.5f, -2.5f), new Color(1f, 0.3f, 0.8f), 1.8f, 8f);
        Light(scene, "Warm Light", new Vector3(1.4f, -5f, -2.5f), new Color(1f, 0.6f, 0.3f), 1.6f, 8f);

        var dust = scene.CreateObject("Dust");
        dust.Transform.Position = new Vector3(0, 0, 1.5f);
        dust.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 128;
            p.ShapeRadius = 7f;
            p.StartSpeed = new FloatRange(0.05f, 0.25f);
            p.StartLifetime = new FloatRange(5f, 9f);
            p.StartSize = new FloatRange(0.04f, 0.09f);
            p.StartColor = new Color(0.5f, 0.6f, 1f, 0.7f);
            p.EndColor = new Color(0.8f, 0.4f, 1f, 0f);
            // With the longest lifetime of 9 seconds, this rate alone keeps at most 14 × 9 = 126
            // particles alive, just under the limit of 128. Raise the limit along with the rate or
            // the lifetime.
            p.RateOverTime = 14f;
            p.PlayOnAwake = true;
        });
        // Gives the scene dust from its first moment; at 14 a second the steady rate would need
        // almost three seconds to make 40.
        dust.GetComponent<ParticleSystem>()!.Emit(40);

        BuildUI(scene);
    }

    private static void BuildUI(Scene scene)
    {
        // Created first because the title, subtitle, button and hint are parented to its
        // transform. Their sizes and offsets are chosen for the 1080 by 1920 reference below.
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>(c =>
        {
            c.ReferenceWidth = 1080;
            c.ReferenceHeight = 1920;
            c.Match = 0.5f;
        });

        var title = scene.CreateObject("Title", canvas.Transform);
        title.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(1000, 150), new Vector2(0, -170));
        title.AddComponent<Label>(l =>
        {
            l.Text = "<b>CINDER</b> MARROW";
            l.FontSize = 92;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = new Color(0.93f, 0.96f, 1f);
            l.RaycastTarget = false;
        });

        var subtitle = scene.CreateObject("Subtitle", canvas.Transform);
        subtitle.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(1000, 70), new Vector2(0, -275));
        subtitle.AddComponent<Label>(l =>
        {
            l.Text = "<color=#6FE3FF>glow</color>  •  <color=#FF7AD9>trails</color>  •  <i>sparks</i>";
            l.FontSize = 40;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = new Color(0.75f, 0.8f, 0.95f);
            l.RaycastTarget = false;
        });

        var button = scene.CreateObject("Play Button", canvas.Transform);
        button.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(460, 132), new Vector2(0, 250));
        button.AddComponent<Image>(i =>
        {
            i.Sprite = RoundedSprite;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.35f, 0.88f, 1f);
        });
        var clicks = button.AddComponent<Button>();
        var caption = scene.CreateObject("Play Label", button.Transform);
        caption.AddComponent<UIRect>().Stretch();
        var captionLabel = caption.AddComponent<Label>(l =>
        {
            l.Text = "<b>PLAY</b>";
            l.FontSize = 54;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = new Color(0.03f, 0.05f, 0.12f);
            // The caption is stretched over the whole button, so it must not take the pointer
            // itself; the press has to reach the button beneath.
            l.RaycastTarget = false;
        });
        // The listener captures this local, so the count lives as long as the listener and starts
        // from zero for each built scene. The increment comes before the text is joined, so the
        // first click shows ×1.
        var count = 0;
        clicks.OnClick.AddListener(() => captionLabel.Text = "<b>PLAY</b> ×" + ++count);

        var hint = scene.CreateObject("Hint", canvas.Transform);
        hint.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(1000, 60), new Vector2(0, 120));
        hint.AddComponent<Label>(l =>
        {
            l.Text = "hold to climb, let go to hover";
            l.FontSize = 30;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = new Color(0.6f, 0.65f, 0.8f, 0.8f);
            l.RaycastTarget = false;
        });
    }

    /// <summary>A white rounded rectangle with soft edges, 9-sliced so its corners keep their shape.</summary>
    private static readonly Sprite RoundedSprite = new("Rounded", 64, 64, static (pixels, w, h) =>
    {
        // Kept below the border of 30 so that the whole curve stays inside the unstretched
        // corners; only the middle 4 of 64 pixels stretch.
        const float radius = 28f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Distance from the pixel's centre to the inner core, which spans 28 to 36 on each
                // axis; it is zero inside the core. Along a straight edge only one of dx and dy is
                // above zero, in a corner both are, which makes the outline round there.
                var dx = MathF.Max(0, MathF.Max(radius - px, px - (w - radius)));
                var dy = MathF.Max(0, MathF.Max(radius - py, py - (h - radius)));
                var d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                // Turns the signed distance into coverage over one pixel. At pixel (8, 8) both
                // offsets are 19.5, so d is about -0.42 and a about 0.92; at (0, 0) d is about
                // 10.9 and a is 0.
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                // Four bytes a pixel, row by row, with alpha last. The colour stays white even
                // where alpha is zero, so only alpha shapes the edge.
                var i = (y * w + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
    }, new SpriteBorder(30, 30, 30, 30));

    /// <summary>Adds <paramref name="count"/> extra lit boxes drifting around the scene (for load tests).</summary>
    public static void AddCrowd(Platform.Core.Engine game, int count)
    {
        var mats = new[]
        {
            new Material("Crowd A", new Color(0.3f, 0.35f, 0.5f)),
            new Material("Crowd B", new Color(0.2f, 0.4f, 0.45f), new Color(0.1f, 0.6f, 0.8f), 1.5f),
            new Material("Crowd C", new Color(0.45f, 0.2f, 0.4f), new Color(0.8f, 0.2f, 0.6f), 1.5f),
        };
        // Made even when count is zero or negative; the loop then does not run, so the division by
        // count is never reached.
        var root = game.CreateObject("Crowd");
        for (var i = 0; i < count; i++)
        {
            var o = game.CreateObject("Crowd " + i, root.Transform);
            var a = i * 2.399963f; // golden angle spiral fills the view evenly
            // The square root spreads the boxes evenly by area instead of crowding the centre. For
            // a count of 100, r runs from about 0.51 to 3.29. It stays below 3.3, so x stays
            // within 2.145 and the box centres keep between the walls.
            var r = 0.3f + 3f * MathF.Sqrt((i + 0.5f) / count);
            o.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r * 0.65f, MathF.Sin(a) * r * 2.2f, 1.2f + (i % 3) * 0.3f);
            o.Transform.LocalScale = new Vector3(0.22f);
            // This lambda and the next read the shared loop variable, so they rely on AddComponent
            // running them before i moves on.
            o.AddComponent<MeshRenderer>(m => m.Material = mats[i % mats.Length]);
            o.AddComponent<Spin>(s => s.DegreesPerSecond = 30 + i % 7 * 10);
        }
    }

    /// <summary>
    /// Returns the object so that a caller can add to it, as Build does with Spin for the bars; for
    /// the walls, strips and backdrop the result is dropped.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 scale, Material material)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshShape.Box;
            r.Material = material;
        });
        return o;
    }

    private static void Light(Scene scene, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<PointLight>(l =>
        {
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
        });
    }

    /// <summary>Sways the sphere between the walls and up and down.</summary>
    internal sealed class Sway : Component
    {
        protected override void Update()
        {
            var t = Time.Time;
            // Overwrites the position on each update, so nothing else can move the sphere. At time
            // zero it is at x 0 and y about 1.81. The two periods differ, about 3.7 seconds across
            // and 7.9 up and down, so the path does not simply repeat with each swing.
            Transform.Position = new Vector3(1.5f * MathF.Sin(t * 1.7f), 3.2f * MathF.Sin(t * 0.8f + 0.6f), -0.8f);
        }
    }

    /// <summary>Turns its object about the view axis.</summary>
    internal sealed class Spin : Component
    {
        public float DegreesPerSecond { get; set; } = 45f;

        /// <summary>
        /// The orientation is computed afresh from the time, so no error builds up and any rotation
        /// set elsewhere is lost. The right-hand factor applies first: a turn about Y at half
        /// speed, then the one about Z. At the default 45 degrees, Z takes 8 seconds a turn and Y
        /// takes 16.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.Time * DegreesPerSecond * MathUtil.Deg2Rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.Time * DegreesPerSecond * 0.5f * MathUtil.Deg2Rad);
    }

    /// <summary>A burst of sparks every second of game time.</summary>
    internal sealed class Burst : Component
    {
        private float _next = 0.6f;
        public int Count { get; set; } = 30;

        protected override void Update()
        {
            if (Time.Time < _next) return;
            // Steps from the planned time, not from now, so the beat stays at 0.6, 1.6, 2.6
            // whatever the frame rate. After a long frame, the missed bursts follow one per update
            // until the plan has caught up.
            _next += 1f;
            GetComponent<ParticleSystem>()?.Emit(Count);
        }
    }
}
