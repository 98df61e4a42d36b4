using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Scenes.Course;

/// <summary>
/// The obstacle sections of the course, from easy to hard. Every row leaves room below it to wait for the
/// right moment and gather speed (pickup slots sit there), and room above it to stop before the next row.
/// </summary>
internal static class CourseSections
{
    /// <summary>How far below a row a waiting sphere has room to gather speed; the pickups sit about there.</summary>
    public const float RunUp = 3.9f;

    /// <summary>The run-up below a spinning bar, whose reach is half its diagonal.</summary>
    private static float SpinnerRunUp(float length) =>
        MathF.Sqrt(length * length / 4 + SectionBuilder.BarThickness * SectionBuilder.BarThickness / 4) + RunUp - SectionBuilder.BarThickness / 2;

    /// <summary>
    /// The sections with their pools of <paramref name="copies"/> copies each, made at the game's first run and
    /// kept for every later one: the copies a run's unload gives back are the next run's, so a run loads without
    /// making them again. Built anew when the screen's shape has turned since (the pickups' size follows it).
    /// </summary>
    public static List<SceneObject> Pooled(Engine game, GameLook look, int copies)
    {
        var landscape = SectionBuilder.Landscape(game);
        if (Kept.TryGetValue(game, out var kept) && kept.Landscape == landscape) return kept.Sections;
        var sections = Build(game, look);
        foreach (var section in sections) game.Pool(section, copies);
        Kept.AddOrUpdate(game, new KeptSections(sections, landscape));
        return sections;
    }

    private sealed record KeptSections(List<SceneObject> Sections, bool Landscape);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, KeptSections> Kept = new();

    public static List<SceneObject> Build(Engine game, GameLook look) => new()
    {
        WideGates(game, look),
        StaggeredBlocks(game, look),
        FirstSlider(game, look),
        SpinnerPair(game, look),
        CenterLine(game, look),
        SliderLadder(game, look),
        SpinnerGates(game, look),
        NarrowGauntlet(game, look),
        SliderGauntlet(game, look),
    };

    public static readonly string[] Names =
    [
        "Wide Gates", "Staggered Blocks", "First Slider", "Spinner Pair", "Center Line",
        "Slider Ladder", "Spinner Gates", "Narrow Gauntlet", "Slider Gauntlet",
    ];

    /// <summary>Three gates with wide openings by the walls, where the sphere lingers longest.</summary>
    private static SceneObject WideGates(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[0])
            .Pickup(0, 14 - RunUp).Gate(14, 1.0f, 7.5f)
            .Pickup(0, 30 - RunUp).Gate(30, -7.5f, -1.0f)
            .Pickup(0, 46 - RunUp).Gate(46, 1.0f, 7.5f)
            .Pickup(-2, 55)
            .Template;

    /// <summary>Blocks in the middle and at the sides: openings by the walls and one in the centre.</summary>
    private static SceneObject StaggeredBlocks(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[1])
            .Pickup(0, 13 - RunUp).Bar(-4f, 4f, 13)
            .Pickup(0, 26 - RunUp).Bar(-7.5f, -3.5f, 26).Bar(3.5f, 7.5f, 26)
            .Pickup(0, 39 - RunUp).Bar(-5f, 3f, 39)
            .Pickup(0, 52 - RunUp).Bar(-4.5f, 7.5f, 52)
            .Template;

    /// <summary>A gate, then a sliding bar, twice over.</summary>
    private static SceneObject FirstSlider(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[2])
            .Pickup(0, 13 - RunUp).Gate(13, 1.0f, 7.5f)
            .Pickup(0, 27 - RunUp).Slider(27, 5f)
            .Pickup(0, 41 - RunUp).Gate(41, -7.5f, -1.0f)
            .Pickup(0, 54 - RunUp).Slider(54, 5f, -1f)
            .Template;

    /// <summary>Two spinning bars off the centre around a gate with a central opening.</summary>
    private static SceneObject SpinnerPair(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[3])
            .Pickup(0, 16 - SpinnerRunUp(5.5f)).Spinner(-3.5f, 16, 5.5f)
            .Pickup(0, 31 - RunUp).Gate(31, -3.5f, 3.5f)
            .Pickup(0, 46 - SpinnerRunUp(5.5f)).Spinner(3.5f, 46, 5.5f, 90)
            .Pickup(2, 56)
            .Template;

    /// <summary>Openings in the middle, where the sphere sways fastest: go early and at full speed.</summary>
    private static SceneObject CenterLine(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[4])
            .Pickup(0, 14 - RunUp).Gate(14, -3.5f, 3.5f)
            .Pickup(0, 28 - RunUp).Gate(28, -3.5f, 3.5f)
            .Pickup(0, 42 - RunUp).Gate(42, -3.5f, 3.5f)
            .Pickup(0, 55 - RunUp).Gate(55, 1.5f, 7.5f)
            .Template;

    /// <summary>Three sliding bars, then a gate.</summary>
    private static SceneObject SliderLadder(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[5])
            .Pickup(0, 14 - RunUp).Slider(14, 6f)
            .Pickup(0, 26 - RunUp).Slider(26, 6f, 1f)
            .Pickup(0, 38 - RunUp).Slider(38, 6.5f, -1f)
            .Pickup(0, 51 - RunUp).Gate(51, -7.5f, -2.5f)
            .Template;

    /// <summary>Gates with side openings, each followed by a bar spinning beside the way through.</summary>
    private static SceneObject SpinnerGates(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[6])
            .Pickup(0, 13 - RunUp).Gate(13, 0.5f, 7.5f)
            .Pickup(0, 23 - SpinnerRunUp(5f)).Spinner(4f, 23, 5f)
            .Pickup(0, 33 - RunUp).Gate(33, -7.5f, -0.5f)
            .Pickup(0, 43 - SpinnerRunUp(5f)).Spinner(-4f, 43, 5f, 45)
            .Pickup(0, 53 - RunUp).Gate(53, 0.5f, 7.5f)
            .Template;

    /// <summary>Five gates close together with narrow openings, alternating sides.</summary>
    private static SceneObject NarrowGauntlet(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[7])
            .Pickup(0, 12 - RunUp).Gate(12, 3.0f, 7.5f)
            .Pickup(0, 21 - RunUp).Gate(21, -7.5f, -3.0f)
            .Pickup(0, 30 - RunUp).Gate(30, 3.0f, 7.5f)
            .Pickup(0, 39 - RunUp).Gate(39, -7.5f, -3.0f)
            .Pickup(0, 48 - RunUp).Gate(48, 3.0f, 7.5f)
            .Template;

    /// <summary>Gates and sliders in turn, the first through the centre.</summary>
    private static SceneObject SliderGauntlet(Engine game, GameLook look) =>
        new SectionBuilder(game, look, Names[8])
            .Pickup(0, 12 - RunUp).Gate(12, -3.5f, 3.5f)
            .Pickup(0, 23 - RunUp).Slider(23, 7f)
            .Pickup(0, 34 - RunUp).Gate(34, -7.5f, -2f)
            .Pickup(0, 44 - RunUp).Slider(44, 6f, 1f)
            .Pickup(0, 54 - RunUp).Gate(54, 2f, 7.5f)
            .Template;
}
