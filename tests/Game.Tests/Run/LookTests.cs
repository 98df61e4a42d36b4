/*
 * Checks what a run looks and sounds like by reading material colours, emission, positions and the
 * playing clip rather than rendered pixels. The expected colours are computed in the tests from
 * the game's clock or the trail's values and compared channel by channel through Near. LitSegments
 * finds the touched wall segments by which of their two child looks is active. Frames must run
 * between an action and its check, since ramps, springs and pulses advance with game time.
 */
using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>Colour, glow and sound: trail colours, glowing obstacles, lit walls, pulsing scenery, the music.</summary>
public sealed class LookTests
{
    /// <summary>
    /// A hue of 0.25 lies halfway from yellow to green, hence red 0.5 and green 1. With saturation
    /// 0 the hue drops out and brightness 0.6 gives grey. A hue of 1.5 is out of range and gives
    /// black, not a wrapped colour.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 1f, 1f, 0.5f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0f, 0.6f, 1f, 0.6f, 0.6f, 0.6f)]
    [InlineData(1.5f, 1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0.4f, 1f, 0f, 0f)] // a hue of 1 is red again; alpha is kept
    public void ToColor_turns_a_hue_into_a_colour(float h, float s, float b, float a, float red, float green, float blue)
    {
        var c = HSBColor.ToColor(new HSBColor(h, s, b, a));
        Assert.Equal(new Color(red, green, blue, a), c);
    }

    [Theory]
    [InlineData("35", 1f, 0.447f, 0f, 1f)]
    [InlineData("30", 1f, 1f, 1f, 1f)]
    [InlineData("37", 0.635f, 0f, 1f, 1f)]
    [InlineData("39", 0f, 0f, 0f, 0f)] // no trail has this number: black and transparent
    [InlineData("7", 0f, 0f, 0f, 0f)]
    public void The_trail_the_sphere_and_its_light_take_the_selected_trail_colour(string trail, float r, float g, float b, float a)
    {
        using var game = RunKit.ToMenu(record: rec => rec[SaveFields.SelectedTrail] = trail).StartRun().Frames(2);
        // The path picks the trail below the sphere; its material is the one the colour is written
        // to.
        var trailObject = game.Find("Player Sphere/Trail");
        var material = trailObject.GetComponent<TrailRenderer>()!.Material!;
        var light = game.Get<PointLight>("Player Light");

        Near(new Color(r, g, b, a), material.Color);
        Near(new Color(r, g, b, a) * 1.5f, material.EmissionColor);
        // The light gets a third of every channel, alpha included: for trail 35 red is 1 / 3 and
        // green 0.149.
        Near(new Color(r / 3, g / 3, b / 3, a / 3), light.Color);
        // The sphere and the trail share one material, so recolouring it changes both at once.
        Assert.Same(material, game.Find("Player Sphere").GetComponent<MeshRenderer>()!.Material);
        var ribbon = trailObject.GetComponent<TrailRenderer>()!;
        // The ribbon multiplies the emission by its own intensity, so the expected head colour is
        // scaled by it too, while alpha stays as it is.
        var k = ribbon.EmissionIntensity;
        Near(new Color(r * 1.5f * k, g * 1.5f * k, b * 1.5f * k, a), ribbon.ColorAt(0)); // the head, in the trail's own paint
    }

    [Fact]
    public void The_rainbow_trail_runs_through_the_hues_in_five_seconds_and_back()
    {
        using var game = RunKit.ToMenu(record: rec => rec[SaveFields.SelectedTrail] = "40").StartRun();
        var material = game.Find("Player Sphere/Trail").GetComponent<TrailRenderer>()!.Material!;
        // Steps of 1.3 s move the phase by 0.26 each, so the samples fall on different hues.
        for (var i = 0; i < 4; i++)
        {
            game.Seconds(1.3);
            var t = game.Game.Time.Time;
            // The phase runs from 0 to 2 in ten seconds and its second half is mirrored: at 6 s it
            // is 1.2, so the hue is 0.8 on the way back.
            var phase = t * 0.2f % 2f;
            var hue = phase <= 1 ? phase : 2 - phase;
            Near(HSBColor.ToColor(new HSBColor(hue, 1, 1)), material.Color, 0.02f);
        }
    }

    [Fact]
    public void Obstacles_glow_each_in_their_own_saturated_colour()
    {
        using var game = RunKit.ToMenu().StartRun();
        var materials = new List<Material>();
        foreach (var r in game.Find("Obstacles").GetComponentsInChildren<MeshRenderer>())
        {
            // The sections hold other meshes too, such as pickups, which do not follow the colour
            // rule.
            if (!r.Owner.Name.StartsWith("Obstacle")) continue;
            var m = r.Material!;
            var max = MathF.Max(m.Color.R, MathF.Max(m.Color.G, m.Color.B));
            var min = MathF.Min(m.Color.R, MathF.Min(m.Color.G, m.Color.B));
            // A highest channel of 1 and a lowest of 0 mean full brightness and full saturation,
            // whatever the hue.
            Assert.Equal(1f, max, 4);
            Assert.Equal(0f, min, 4);
            Near(m.Color * 1.8f, m.EmissionColor);
            materials.Add(m);
        }
        // Without a minimum, a course with no obstacles would pass the loop and the next check
        // untested.
        Assert.True(materials.Count >= 3);
        // Compares materials, not colours: every obstacle needs its own, or recolouring one would
        // change another.
        Assert.Equal(materials.Count, materials.Distinct().Count());
    }

    [Fact]
    public void A_touched_wall_segment_lights_up_once_and_springs_out_and_back()
    {
        // Halfway up a segment, so that the sphere touches only that one: two ramps at once share their colour.
        using var game = RunKit.ToMenu().StartRun(frames: 0).Teleport(2f);
        game.Until(() => LitSegments(game).Count > 0, 1);
        var segment = Assert.Single(LitSegments(game));
        // A segment rests 8.5 from the centre; the push adds 0.64, to 9.14 on the right side.
        var rest = 7.5f + 1f;
        Assert.Equal(rest + 0.64f, segment.Transform.Position.X, 2); // pushed out at once
        // Child 0 is the lit look and child 1 the dark one; they are switched over together.
        Assert.False(segment.Transform.GetChild(1).Owner.ActiveSelf);

        game.Seconds(0.8);
        var lit = segment.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Material!;
        Near(lit.Color * 1.8f, lit.EmissionColor); // the ramp ends at 1.8 times the colour
        // 1.1 s after the touch in total, by which time the spring has brought the segment back to
        // rest.
        game.Seconds(0.3);
        Assert.Equal(rest, segment.Transform.Position.X, 3);

        // The sphere comes back to this wall every sway: a lit segment is neither pushed nor recoloured again.
        var color = lit.Color;
        // Checks every frame for three seconds, because a second push would be over again if only
        // the end were looked at.
        for (var i = 0; i < 180; i++)
        {
            game.Frames(1);
            Assert.Equal(rest, segment.Transform.Position.X, 3);
        }
        Assert.Equal(color, lit.Color);
    }

    [Fact]
    public void A_wall_segment_left_behind_goes_dark_and_moves_forty_up_even_while_it_springs()
    {
        using var game = RunKit.ToMenu().StartRun(frames: 0);
        // Waits for a segment above the start height and keeps its height, from which the move is
        // measured.
        game.Until(() => LitSegments(game).Any(s => s.Transform.Position.Y > 0), 1);
        var segment = LitSegments(game).First(s => s.Transform.Position.Y > 0);
        var y = segment.Transform.Position.Y;
        // Six frames leave the spring still running. Being 12 above the segment puts the remove
        // trigger right on it.
        game.Frames(6).Teleport(y + 12).Frames(3); // the remove trigger follows 12 below the sphere

        Assert.Equal(y + 40, segment.Transform.Position.Y, 3);
        Assert.False(segment.Transform.GetChild(0).Owner.ActiveSelf);
        Assert.True(segment.Transform.GetChild(1).Owner.ActiveSelf);
        // Long enough for the interrupted spring to end; it must not pull the segment back to its
        // old height or leave it off its resting 8.5.
        game.Seconds(1.2);
        Assert.Equal(y + 40, segment.Transform.Position.Y, 3);
        Assert.Equal(8.5f, MathF.Abs(segment.Transform.Position.X), 3);
    }

    [Fact]
    public void Scenery_drifts_through_the_hues_and_pulses_only_with_sound()
    {
        using var game = RunKit.ToMenu().StartRun();
        var slat = game.Find("Slat 0").GetComponent<MeshRenderer>()!;
        // With the audio paused there is no loudness to add, so the emission must be the bare hue
        // colour.
        game.Game.Audio.Paused = true;
        game.Seconds(0.2);
        for (var i = 0; i < 3; i++)
        {
            game.Seconds(0.7);
            var t = game.Game.Time.Time;
            var hue = t * 0.005f % 2f; // under 200 s: still rising
            Near(HSBColor.ToColor(new HSBColor(hue, 1, 1)), slat.Material!.EmissionColor, 1e-3f);
        }

        game.Game.Audio.Paused = false;
        var loudest = 0f;
        for (var i = 0; i < 120; i++)
        {
            game.Frames(1);
            var e = slat.Material!.EmissionColor;
            var hue = HSBColor.ToColor(new HSBColor(game.Game.Time.Time * 0.005f, 1, 1));
            // The strongest channel against that of the bare hue gives the pulse factor: 1 in
            // silence, at most 2.
            var factor = MathF.Max(e.R, MathF.Max(e.G, e.B)) / MathF.Max(hue.R, MathF.Max(hue.G, hue.B));
            Assert.InRange(factor, 1f - 1e-4f, 2f + 1e-4f);
            loudest = MathF.Max(loudest, factor);
        }
        // The range check alone would pass with a factor stuck at 1, so the music must lift it at
        // least once.
        Assert.True(loudest > 1.2f, $"the music never lifted the glow ({loudest})");
    }

    [Fact]
    public void Of_two_music_clips_the_run_always_plays_the_first_one_after_another_without_a_gap()
    {
        using var game = RunKit.ToMenu();
        var first = AudioClip.Create("first", new float[2205], 1);
        var second = AudioClip.Create("second", new float[2205], 1);
        // The list is replaced and the old music stopped before the run starts, so that the run
        // has to choose from these two clips.
        game.Manager().clips = new List<AudioClip> { first, second };
        var music = game.Find("Manager").GetComponent<AudioSource>()!;
        music.Stop();
        game.StartRun();
        var played = new HashSet<AudioClip?>();
        // 40 plays of 50 ms are two seconds, so a frame is 1/60 s and each clip lasts only three
        // frames; a gap of one frame would be seen.
        for (var i = 0; i < 120; i++) // 40 plays of the 50 ms clip
        {
            game.Frames(1);
            Assert.True(music.IsPlaying, $"the music stopped at frame {i}");
            played.Add(music.PlayingClip);
        }
        // The set holds every clip seen, so a single frame of the second clip or of none fails
        // here.
        Assert.Equal(new[] { first }, played);
    }

    /// <summary>
    /// Collects the segments whose first child is active. The list is built anew on each call, so
    /// callers must ask again after frames have run.
    /// </summary>
    private static List<SceneObject> LitSegments(TestGame game)
    {
        var lit = new List<SceneObject>();
        foreach (var segment in game.Find("Walls").Transform.Children)
            if (segment.GetChild(0).Owner.ActiveSelf) lit.Add(segment.Owner);
        return lit;
    }

    /// <summary>
    /// Compares each channel on its own, alpha included, within an absolute tolerance.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 2e-3f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
