/*
 * Checks what M_Options.ReduceFlashing and M_Options.HighContrastPickups do to the objects of a
 * real run. The flashing test sets its option before the run starts, then measures obstacle
 * materials, the scenery glow over many frames and finally the burst at death. The pickup test
 * flips its option during the run and expects existing pickups to follow within a frame.
 */
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>The two accessibility options and what they change in a run.</summary>
public sealed class AccessibilityTests
{
    private static M_Options Options(TestGame game) => game.Get<M_Options>("Manager");

    [Theory]
    [InlineData(false, 1.8f, 1.2f, 3f)]
    [InlineData(true, 0.9f, 1f, 0.8f)]
    public void Reduced_flashing_damps_the_obstacle_glow_the_music_pulse_and_the_burst(bool reduce, float glow,
        float pulseAtLeast, float burst)
    {
        using var game = RunKit.ToMenu();
        Options(game).ReduceFlashing = reduce;
        game.StartRun();

        foreach (var r in game.Find("Obstacles").GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Owner.Name.StartsWith("Obstacle")) continue;
            var m = r.Material!;
            var max = MathF.Max(m.Color.R, MathF.Max(m.Color.G, m.Color.B));
            // Strongest emission channel over strongest colour channel gives the glow factor
            // whatever the hue: a colour peak of 0.5 with an emission peak of 0.9 is 1.8.
            Assert.Equal(glow, MathF.Max(m.EmissionColor.R, MathF.Max(m.EmissionColor.G, m.EmissionColor.B)) / max, 3);
            Assert.Equal(reduce, MathF.Min(m.Color.R, MathF.Min(m.Color.G, m.Color.B)) > 0.1f); // softer hues
        }

        // The music plays all along: the scenery pulses with it unless flashing is reduced.
        var slat = game.Find("Slat 0").GetComponent<MeshRenderer>()!;
        // The pulse rises and falls with the music, so the peak over 120 frames is kept. Dividing
        // by the hue of the same moment removes the slow colour drift.
        var loudest = 0f;
        for (var i = 0; i < 120; i++)
        {
            game.Frames(1);
            var e = slat.Material!.EmissionColor;
            var hue = HSBColor.ToColor(new HSBColor(game.Game.Time.Time * 0.005f, 1, 1));
            loudest = MathF.Max(loudest, MathF.Max(e.R, MathF.Max(e.G, e.B)) / MathF.Max(hue.R, MathF.Max(hue.G, hue.B)));
        }
        // With flashing reduced the glow must equal the plain hue, a ratio of 1 to three decimals;
        // otherwise it must exceed the row's minimum.
        if (reduce) Assert.Equal(1f, loudest, 3);
        else Assert.True(loudest > pulseAtLeast, $"the music never lifted the glow ({loudest})");

        // The rock kills the hovering player, which sets off the burst; one more frame passes
        // before its intensity is read.
        game.Tap().Hover().PlaceBlock("Rock");
        game.Until(game.Dead, 1).Frames(1);
        Assert.Equal(burst, game.Find("Dead Particles").GetComponent<ParticleSystem>()!.EmissionIntensity);
    }

    [Fact]
    public void High_contrast_pickups_switch_their_look_at_once_and_back()
    {
        using var game = RunKit.ToMenu().StartRun().Frames(2);
        var pickups = game.Find("Obstacles").GetComponentsInChildren<PickupStyle>();
        // Assert.All passes on an empty list, so without this the checks below could prove
        // nothing.
        Assert.NotEmpty(pickups);
        Assert.All(pickups, p => Assert.True(p.look!.ActiveSelf && !p.highContrast!.ActiveSelf));

        Options(game).HighContrastPickups = true;
        game.Frames(1);
        Assert.All(pickups, p => Assert.True(!p.look!.ActiveSelf && p.highContrast!.ActiveSelf));
        // Shapes of their own: a pill for time, a cross for smaragds; the background has neither.
        var backgroundShapes = game.Find("Background").GetComponentsInChildren<MeshRenderer>()
            .Concat(game.Find("Background 2").GetComponentsInChildren<MeshRenderer>()).Select(r => r.Mesh).ToHashSet();
        Assert.DoesNotContain(MeshShape.Capsule, backgroundShapes);

        Options(game).HighContrastPickups = false;
        game.Frames(1);
        Assert.All(pickups, p => Assert.True(p.look!.ActiveSelf && !p.highContrast!.ActiveSelf));
    }
}
