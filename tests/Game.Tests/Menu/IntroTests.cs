using System.Numerics;
using CinderMarrow.Game.Menu;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>The menu's intro: header, banner and buttons grow in one after the other, then the music starts.</summary>
public sealed class IntroTests
{
    private const string Scene = "Intro Test";

    /// <summary>A menu-like scene: the six animated objects, an intro sound of <paramref name="soundSeconds"/> and a Manager with music.</summary>
    private static TestGame Intro(float soundSeconds) => TestGame.Create(install: game =>
        game.Scenes.Register(Scene, _ =>
        {
            var manager = game.CreateObject(ObjectNames.Manager);
            manager.Tag = ObjectNames.Manager;
            manager.AddComponent<AudioSource>(a => a.Clip = Tone("music", 60));
            var menu = game.CreateObject("Menu");
            if (soundSeconds > 0) menu.AddComponent<AudioSource>(a => { a.Clip = Tone("intro", soundSeconds); a.PlayOnAwake = true; });
            menu.AddComponent<MenuIntroAnimation>(m =>
            {
                m.headerBG = game.CreateObject("headerBG");
                m.headerBanner = game.CreateObject("headerBanner");
                m.mainButtons = game.CreateObject("mainButtons");
                m.button1 = game.CreateObject("button1");
                m.button2 = game.CreateObject("button2");
                m.button4 = game.CreateObject("button4");
            });
        })).Load(Scene);

    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 44100)], 1, 44100);

    private static float Scale(TestGame game, string name) => game.Find(name).Transform.LocalScale.X;

    [Fact]
    public void Header_then_banner_then_buttons_grow_from_nothing_on_the_timeline()
    {
        using var game = Intro(soundSeconds: 3f).Frames(1);
        string[] buttons = ["mainButtons", "button1", "button2", "button4"];
        Assert.All(buttons.Append("headerBG").Append("headerBanner"), n => Assert.Equal(0f, Scale(game, n), 2));

        game.Seconds(0.19);
        Assert.InRange(Scale(game, "headerBG"), 0.4f, 0.6f);
        game.Seconds(0.25); // 0.44 s
        Assert.Equal(1f, Scale(game, "headerBG"), 3);
        Assert.Equal(0f, Scale(game, "headerBanner"), 3);
        game.Seconds(0.25); // 0.69 s: the banner half grown
        Assert.InRange(Scale(game, "headerBanner"), 0.4f, 0.6f);
        game.Seconds(1.25); // 1.94 s
        Assert.Equal(1f, Scale(game, "headerBanner"), 3);
        Assert.All(buttons, n => Assert.Equal(0f, Scale(game, n), 3));
        game.Seconds(0.25); // 2.19 s
        Assert.All(buttons, n => Assert.InRange(Scale(game, n), 0.4f, 0.6f));
        game.Seconds(0.25);
        Assert.All(buttons, n => Assert.Equal(Vector3.One, game.Find(n).Transform.LocalScale));
    }

    [Theory]
    [InlineData(3f, 2.9, 3.1)]  // the music waits for the intro sound to end
    [InlineData(0f, 0.35, 0.45)] // no intro sound: the music starts right after the buttons' tweens are started
    public void The_music_starts_once_the_intro_sound_has_ended(float sound, double stillQuiet, double playing)
    {
        using var game = Intro(sound).Frames(1);
        var music = game.Get<AudioSource>(ObjectNames.Manager);
        game.Seconds(stillQuiet);
        Assert.False(music.IsPlaying);
        game.Seconds(playing - stillQuiet);
        Assert.True(music.IsPlaying);
    }
}
