using CinderMarrow.Contracts;
using System.Numerics;
using CinderMarrow.Game.Scenes;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Daily;

/// <summary>In a daily climb's run: puts up the ghosts it races, the own best of the day and the day's leader.</summary>
public sealed class GhostRace : Component
{
    public const string OwnGhostName = "Ghost Own Best";
    public const string LeaderGhostName = "Ghost Leader";
    public const string OwnTag = "Your best";

    public static readonly Color OwnColour = Color.FromHex("#8FF7FF");
    public static readonly Color LeaderColour = Color.FromHex("#FFD45A");

    public SceneObject? cam;
    public SceneObject? hud;

    private List<Ghost> _ghosts = new(2);
    private M_DailyClimb? _daily;
    private bool _leaderShown;
    private double _elapsed;

    /// <summary>The run's game time: 0 in its first frame.</summary>
    public float Elapsed => (float)_elapsed;

    // The own best's ghost is put up as the run's scene loads, not in the run's first frame.
    protected override void Awake()
    {
        var daily = Engine.Find(ObjectNames.Manager)?.GetComponent<M_DailyClimb>();
        if (daily is not { active: true })
        {
            Enabled = false;
            return;
        }
        _daily = daily;
        // A kept copy wakes before the scene hands it the run's camera and canvas: it finds them itself.
        cam ??= Engine.FindWithTag("MainCamera");
        hud ??= Engine.Find("Game UI");
        if (daily.ownBest != null) Add(OwnGhostName, daily.ownBest, OwnTag, OwnColour);
    }

    protected override void OnCloned(CloneMap map) => _ghosts = new List<Ghost>(2);

    /// <summary>The kept holder taken for another run: its ghosts went with the last run's unload.</summary>
    protected override void OnRecycled(Component original)
    {
        _ghosts.Clear();
        _daily = null;
        _leaderShown = false;
        _elapsed = 0;
    }

    /// <summary>After the run's own updates, as the recorder takes the sphere's place.</summary>
    protected override void LateUpdate()
    {
        // The leader's ghost may come from the server after the run has begun: it joins at the run's time.
        if (!_leaderShown && _daily?.leader is { } leader)
        {
            _leaderShown = true;
            Add(LeaderGhostName, leader, _daily.leaderName, LeaderColour);
        }
        var t = (float)_elapsed;
        foreach (var ghost in _ghosts) ghost.Place(t);
        _elapsed += Time.DeltaTime;
    }

    // A ghost and its tag are pooled copies, made at the first daily climb that races one and kept with this
    // holder (itself kept from run to run): putting one up again allocates nothing.
    private SceneObject? _ghostTemplate, _tagTemplate;
    private const string OwnTagName = OwnGhostName + " Tag", LeaderTagName = LeaderGhostName + " Tag";

    private void Add(string name, GhostPath path, string tag, Color colour)
    {
        _ghostTemplate ??= GhostTemplate();
        var ghost = Engine.Instantiate(_ghostTemplate, Transform);
        ghost.Name = name;
        var look = ghost.GetComponent<MeshRenderer>()!;
        var material = look.Materials[0]; // the copy's own
        material.Name = name;
        material.Color = colour.WithAlpha(0.5f);
        material.EmissionColor = colour;
        material.EmissionIntensity = 1.5f;
        var trail = ghost.Transform.GetChild(0).Owner.GetComponent<TrailRenderer>()!;
        trail.StartColor = colour.WithAlpha(0.4f);
        trail.EndColor = colour.WithAlpha(0);
        trail.Material = material;

        UIRect? tagRect = null;
        var canvas = hud?.GetComponent<Canvas>();
        if (hud != null)
        {
            _tagTemplate ??= TagTemplate();
            var label = Engine.Instantiate(_tagTemplate, hud.Transform).GetComponent<Label>()!;
            label.Owner.Name = name == OwnGhostName ? OwnTagName : name == LeaderGhostName ? LeaderTagName : name + " Tag";
            label.Color = colour.WithAlpha(0.85f);
            label.Text = tag;
            tagRect = label.Owner.GetComponent<UIRect>();
        }
        var g = ghost.GetComponent<Ghost>()!;
        g.path = path;
        g.cam = cam?.GetComponent<Camera>();
        g.canvas = canvas;
        g.nameTag = tagRect;
        g.look = look;
        _ghosts.Add(g);
    }

    private SceneObject GhostTemplate()
    {
        var ghost = Engine.CreateTemplate("Ghost");
        ghost.Transform.LocalScale = new Vector3(1f);
        var look = ghost.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshShape.Sphere;
            r.Material = new Material("Ghost");
        });
        look.GetOwnMaterial(0); // each copy has its own, painted in its ghost's colour
        var trail = Engine.CreateObject("Trail", ghost.Transform);
        trail.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.45f;
            t.StartWidth = 0.55f;
            t.EndWidth = 0f;
            t.EmissionIntensity = 0.6f;
            t.MinVertexDistance = 0.1f;
        });
        ghost.AddComponent<Ghost>();
        Engine.Pool(ghost, prebuilt: 2);
        return ghost;
    }

    private SceneObject TagTemplate()
    {
        var tag = Engine.CreateTemplate("Ghost Tag");
        tag.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(360, 44), Vector2.Zero);
        tag.AddComponent<Label>(l =>
        {
            l.Text = "";
            l.FontSize = 30;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Bold = true;
            l.RaycastTarget = false;
            l.RichText = false; // a player's name is shown as it stands, markup and all
        });
        Engine.Pool(tag, prebuilt: 2);
        return tag;
    }
}
