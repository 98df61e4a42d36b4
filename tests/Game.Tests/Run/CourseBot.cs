using System.Numerics;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>
/// A player that only holds and lets go, at the right moments. Before every frame it tries the plans "hold for
/// the next k frames, then let go" for a range of k: it predicts the sphere frame by frame and physics step by
/// physics step as the game moves it (sway, forces gathered per frame and applied at the next step, the double
/// tap, the stop after letting go) and the obstacles as they move (sliding with their bounce, spinning), and
/// keeps the plans that touch no obstacle and end hovering at a safe height: clear of every obstacle's reach and
/// with room below the next one to gather speed. It takes the plan that ends highest.
/// </summary>
internal sealed class CourseBot
{
    private const float Dt = TestGame.FrameTime;
    private const float Step = GameTime.FixedStep;
    private const float Radius = 0.5f;
    private const float Margin = 0.12f;
    private const float RunUp = 3.0f;
    private const float WallInner = 7.5f;
    private const float Sway = 6.75f;

    private static readonly int[] Holds =
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 10, 12, 14, 16, 18, 20, 23, 26, 29, 32, 36, 40, 45, 50, 56, 63, 70, 80];

    private readonly TestGame _game;
    private readonly List<Obstacle> _obstacles = new();
    private readonly List<BoxCollider> _colliders = new();
    private double _accumulator;
    private float _pending;
    private bool _held;

    public CourseBot(TestGame game)
    {
        _game = game;
        // The engine's fixed-step accumulator, replayed over the frames so far (a constant 1/60 s, time scale 1).
        for (long f = 0; f < game.Game.Time.FrameCount; f++) Advance(ref _accumulator);
    }

    /// <summary>Frames in which the chosen plan was not known to be safe.</summary>
    public int UnsafeFrames { get; private set; }

    public Player Player => _game.Player();

    /// <summary>Plays frame after frame until <paramref name="done"/> holds, the run ends or the time is up.</summary>
    public CourseBot PlayUntil(Func<bool> done, double seconds)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !done() && !Player.playerDead; i++) Frame();
        _game.Release();
        return this;
    }

    /// <summary>Decides, plays one frame, and keeps its model of the pending force and the accumulator in step.</summary>
    public void Frame()
    {
        var p = Player;
        var hold = Decide(p);
        var oneClickBefore = p.one_click;
        var pressed = hold && !_held;
        if (hold) _game.Press(); else _game.Release();
        _game.Frames(1);

        var steps = Advance(ref _accumulator);
        if (steps > 0) _pending = 0;
        _held = hold;
        if (!p.canMove) return;
        var vy = p.rigidBody!.Velocity.Y;
        if (hold) { if (vy < p.YspeedMax) _pending += p.YaccelerationForce; }
        else if (vy > 0) _pending -= p.YdecelerationForce;
        if (pressed && oneClickBefore && !p.one_click) _pending += 500;
    }

    private static int Advance(ref double accumulator)
    {
        accumulator += Dt;
        var steps = 0;
        while (accumulator >= Step - 1e-7 && steps < 8)
        {
            accumulator -= Step;
            steps++;
        }
        return steps;
    }

    private bool Decide(Player p)
    {
        ReadObstacles(p);
        var best = -1;
        var bestY = float.NegativeInfinity;
        var fallback = -1;
        var fallbackY = float.NegativeInfinity;
        for (var i = 0; i < Holds.Length; i++)
        {
            var k = Holds[i];
            if (!Simulate(p, k, out var endY)) continue;
            if (Haven(endY, strict: true))
            {
                if (endY > bestY + 1e-3f) { best = k; bestY = endY; }
            }
            else if (Haven(endY, strict: false) && endY > fallbackY + 1e-3f)
            {
                fallback = k;
                fallbackY = endY;
            }
        }
        if (best < 0)
        {
            UnsafeFrames++;
            best = fallback < 0 ? 0 : fallback;
        }
        return best > 0;
    }

    /// <summary>Plays the plan "hold k frames, then let go" forward; false if the sphere would touch an obstacle.</summary>
    private bool Simulate(Player p, int k, out float endY)
    {
        var body = p.rigidBody!;
        var pos = p.Transform.Position;
        float x = pos.X, y = pos.Y, vy = body.Velocity.Y;
        var angle = p.angle;
        var pending = _pending;
        var acc = _accumulator;
        var oneClick = p.one_click;
        var tapTime = p.timer_for_double_click;
        var time = p.Time.Time;
        var held = _held;
        var stoppedFor = 0;
        endY = y;

        for (var o = 0; o < _obstacles.Count; o++) _obstacles[o] = _obstacles[o].Reset();

        for (var f = 1; f <= k + 70; f++)
        {
            var hold = f <= k;
            var pressed = hold && !held;
            held = hold;
            time += Dt;

            acc += Dt;
            var steps = 0;
            while (acc >= Step - 1e-7 && steps < 8)
            {
                acc -= Step;
                steps++;
                vy += pending * Step;
                pending = 0;
                y += vy * Step;
                if (Hits(x, y)) return false;
            }

            x = MathF.Cos(angle) * Sway;
            angle += Dt * p.Xspeed;
            if (hold) { if (vy < p.YspeedMax) pending += p.YaccelerationForce; }
            else if (vy > 0) pending -= p.YdecelerationForce;
            else vy = 0;
            if (pressed)
            {
                if (!oneClick) { oneClick = true; tapTime = time; }
                else if (time - tapTime > p.delay) tapTime = time;
                else { pending += 500; oneClick = false; }
            }

            for (var o = 0; o < _obstacles.Count; o++) _obstacles[o] = _obstacles[o].Advance(x, y);

            if (!hold && vy == 0 && pending == 0 && ++stoppedFor > 6) break;
        }
        endY = y;
        return stoppedFor > 6;
    }

    private bool Hits(float x, float y)
    {
        const float reach = Radius + Margin;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (MathF.Abs(o.Y - y) > o.Reach + reach) continue;
            var dx = x - o.X;
            var dy = y - o.Y;
            var c = MathF.Cos(-o.Angle);
            var s = MathF.Sin(-o.Angle);
            var lx = dx * c - dy * s;
            var ly = dx * s + dy * c;
            var qx = Math.Clamp(lx, -o.HalfX, o.HalfX) - lx;
            var qy = Math.Clamp(ly, -o.HalfY, o.HalfY) - ly;
            if (qx * qx + qy * qy < reach * reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a sphere hovering at <paramref name="y"/> stays clear of every obstacle as it sways, sliders and
    /// spinners included; strictly also with a run-up below the next obstacle above.
    /// </summary>
    private bool Haven(float y, bool strict)
    {
        const float reach = Radius + Margin;
        var nextAbove = float.PositiveInfinity;
        foreach (var o in _obstacles)
        {
            var lo = o.Y - o.Sweep;
            var hi = o.Y + o.Sweep;
            if (y + reach > lo && y - reach < hi) return false;
            if (lo > y && lo < nextAbove) nextAbove = lo;
        }
        return !strict || nextAbove - (y + Radius) >= RunUp;
    }

    private void ReadObstacles(Player p)
    {
        _obstacles.Clear();
        var root = _game.Game.Find("Obstacles");
        if (root == null) return;
        _colliders.Clear();
        root.CollectInChildren(_colliders, includeInactive: false);
        var sphereY = p.Transform.Position.Y;
        foreach (var box in _colliders)
        {
            if (box.IsTrigger || !box.Enabled || box.Owner.Name.Contains("Barrier")) continue;
            var t = box.Transform;
            var center = t.Position;
            if (MathF.Abs(center.Y - sphereY) > 40) continue;
            var size = box.Size * t.LossyScale;
            var q = t.Rotation;
            var angle = 2 * MathF.Atan2(q.Z, q.W);
            var move = box.Owner.GetComponent<MoveObstacle>();
            var spin = box.Owner.GetComponent<RotateObstacle>();
            _obstacles.Add(new Obstacle(center.X, center.Y, size.X / 2, size.Y / 2, angle,
                move?.moveSpeed ?? 0, spin == null ? 0 : spin.speed * MathF.PI / 180, move != null));
        }
    }

    /// <summary>An obstacle's box in the plane of the course, with how it moves.</summary>
    private readonly record struct Obstacle(float X0, float Y, float HalfX, float HalfY, float Angle0, float Speed0, float Spin, bool Slides)
    {
        public float X { get; init; } = X0;
        public float Angle { get; init; } = Angle0;
        public float Speed { get; init; } = Speed0;

        /// <summary>How far from its centre it reaches upward or downward as it is now.</summary>
        public float Reach => MathF.Sqrt(HalfX * HalfX + HalfY * HalfY);

        /// <summary>How far it can ever reach upward or downward: a spinner sweeps a disc, the rest keep their height.</summary>
        public float Sweep => Spin != 0 ? Reach
            : MathF.Abs(HalfX * MathF.Sin(Angle)) + MathF.Abs(HalfY * MathF.Cos(Angle));

        public Obstacle Reset() => this with { X = X0, Angle = Angle0, Speed = Speed0 };

        /// <summary>One frame of its own update; sliders move while the sphere is within 30 and turn at the walls.</summary>
        public Obstacle Advance(float sphereX, float sphereY)
        {
            var next = this;
            if (Spin != 0) next = next with { Angle = Angle + Spin * Dt };
            if (!Slides) return next;
            var dx = X - sphereX;
            var dy = Y - sphereY;
            if (dx * dx + dy * dy >= 900) return next;
            var x = X + Speed * Dt;
            var speed = Speed;
            if (x + HalfX >= WallInner) speed = -MathF.Abs(speed);
            else if (x - HalfX <= -WallInner) speed = MathF.Abs(speed);
            return next with { X = x, Speed = speed };
        }
    }
}
