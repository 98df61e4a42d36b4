/*
 * Lays out the options' controls under a given parent and hands them to an OptionsControls
 * component on that same parent. Build places the rows downward from top: two slider rows made by
 * SliderRow, three toggles, a row of key buttons and a hint. SliderRow returns the slider together
 * with its value label, which starts empty, so both can be passed on. No setting is read or
 * written here; the code only creates objects, sets their looks and connects references.
 */
using System.Numerics;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The options' controls, built into a panel: music and effects volume, mute, reduce flashing, high-contrast
/// pickups, and the hold, pause and mute keys. The box is 1000 units square, so it fits either orientation; in a
/// compact window the key buttons spread over 1400 units.
/// </summary>
public static class OptionsPanel
{
    /// <summary>
    /// These name the scene objects and are separate from the captions shown: the object "Music
    /// Volume" is captioned "Music". SliderRow also derives two more names from its constant,
    /// ending in " Caption" and " Value", so a rename changes those too.
    /// </summary>
    public const string MusicSlider = "Music Volume";
    public const string EffectsSlider = "Effects Volume";
    public const string MuteToggle = "Mute";
    public const string ReduceFlashingToggle = "Reduce Flashing";
    public const string HighContrastToggle = "High Contrast Pickups";
    public const string HoldKeyButton = "Hold Key";
    public const string PauseKeyButton = "Pause Key";
    public const string MuteKeyButton = "Mute Key";

    /// <summary>Adds the controls to <paramref name="parent"/>, centred, from <paramref name="top"/> down.</summary>
    public static OptionsControls Build(Engine game, SceneObject parent, float top = 330)
    {
        // Every row is an offset from top. With the default 330 the sliders sit at 330 and 230,
        // the toggles at 130, 35 and -60, the keys at -175 and the hint at -276.
        var (music, musicValue) = SliderRow(game, parent, MusicSlider, "Music", top);
        var (effects, effectsValue) = SliderRow(game, parent, EffectsSlider, "Effects", top - 100);
        var mute = UiKit.Toggle(game, MuteToggle, parent, "Mute", new Vector2(860, 84), new Vector2(0, top - 200));
        var calm = UiKit.Toggle(game, ReduceFlashingToggle, parent, "Reduce flashing", new Vector2(860, 84), new Vector2(0, top - 295));
        var contrast = UiKit.Toggle(game, HighContrastToggle, parent, "High-contrast pickups", new Vector2(860, 84), new Vector2(0, top - 390));
        // Wide enough for "Hold: press a key" on one line while a key is awaited.
        // A compact window's wider frame gives each of them a third more room.
        var hold = UiKit.Button(game, HoldKeyButton, parent, "Hold", new Vector2(306, 116), new Vector2(-316, top - 505), UiKit.Cyan)
            .CompactAt(new Vector2(430, 116), new Vector2(-450, top - 505));
        // The three buttons are 306 wide and 316 apart, leaving gaps of 10 and a row of 938; in a
        // compact window 430 wide and 450 apart give gaps of 20 and a row of 1330.
        var pause = UiKit.Button(game, PauseKeyButton, parent, "Pause", new Vector2(306, 116), new Vector2(0, top - 505), UiKit.Cyan)
            .CompactAt(new Vector2(430, 116), new Vector2(0, top - 505));
        var muteKey = UiKit.Button(game, MuteKeyButton, parent, "Mute", new Vector2(306, 116), new Vector2(316, top - 505), UiKit.Cyan)
            .CompactAt(new Vector2(430, 116), new Vector2(450, top - 505));
        foreach (var b in new[] { hold, pause, muteKey })
        {
            // Each button must have a Label among its children, or the next line throws.
            var label = b.Owner.GetComponentInChildren<Label>()!;
            label.FontSize = 30;
            // The insets leave the text 286 by 104 units inside a 306 by 116 button.
            label.Owner.GetComponent<UIRect>()!.Stretch(10, 6, 10, 6);
        }
        UiKit.Label(game, "Keys Hint", parent, "Choose a key, then press the new one (Escape keeps it).", 30,
            new Vector2(940, 76), new Vector2(0, top - 606), UiKit.Muted).CompactAt(new Vector2(1340, 120), new Vector2(0, top - 620));
        // Added last, since the callback stores the controls built above.
        return parent.AddComponent<OptionsControls>(c =>
        {
            c.musicVolume = music;
            c.musicValue = musicValue;
            c.effectsVolume = effects;
            c.effectsValue = effectsValue;
            c.mute = mute;
            c.reduceFlashing = calm;
            c.highContrast = contrast;
            c.holdKey = hold;
            c.pauseKey = pause;
            // The button for the mute key, not the mute toggle stored in mute.
            c.muteKey = muteKey;
        });
    }

    /// <summary>A caption, a slider of 0 to 100 and its value in percent.</summary>
    private static (Slider, Label) SliderRow(Engine game, SceneObject parent, string name, string caption, float y)
    {
        // Caption, track and value span -430 to -210, -180 to 260 and 290 to 450, so gaps of 30
        // separate them.
        UiKit.Label(game, name + " Caption", parent, caption, 40, new Vector2(220, 80), new Vector2(-320, y), UiKit.Text, TextAlignment.MiddleLeft);
        var track = UiKit.Box(game, name, parent, new Vector2(440, 64), new Vector2(40, y));
        track.AddComponent<Image>(i => i.Color = Color.Clear); // the whole row takes the pointer
        var rail = UiKit.Box(game, "Rail", track, new Vector2(440, 20), Vector2.Zero);
        // Insets of 22 above and below leave a 20-unit rail in the 64-unit track.
        rail.GetComponent<UIRect>()!.Stretch(0, 22, 0, 22);
        rail.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.ButtonFill;
        });
        var fill = game.CreateObject("Fill", rail.Transform);
        var fillRect = fill.AddComponent<UIRect>().Stretch();
        fill.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.Cyan;
            i.RaycastTarget = false;
        });
        var handle = UiKit.Box(game, "Handle", track, new Vector2(40, 56), Vector2.Zero);
        var handleRect = handle.GetComponent<UIRect>()!;
        // Equal anchors pin the handle to the track's left edge at mid-height and keep its own
        // size instead of stretching it.
        handleRect.AnchorMin = new Vector2(0, 0.5f);
        handleRect.AnchorMax = new Vector2(0, 0.5f);
        var handleImage = handle.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.Magenta;
        });
        var value = UiKit.Label(game, name + " Value", parent, "", 38, new Vector2(160, 80), new Vector2(370, y), UiKit.Muted, TextAlignment.MiddleRight);
        // Needs the fill, the handle and its image, so it comes after them.
        var slider = track.AddComponent<Slider>(s =>
        {
            s.MaxValue = 100;
            s.WholeNumbers = true;
            s.Step = 5;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            // The state colours below apply to the handle's image, not to the fill.
            s.TargetGraphic = handleImage;
            s.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.25f, 1.4f), new Color(0.7f, 0.7f, 0.8f), new Color(0.3f, 0.3f, 0.35f, 0.45f));
        });
        return (slider, value);
    }
}
