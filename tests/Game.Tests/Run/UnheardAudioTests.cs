using System.Text;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Audio;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>
/// A host that nothing hears (headless) lets the mixer only keep time. The game must not notice: the same play
/// with and without the sound gives the same course, scores, music choices, save and prefs.
/// </summary>
public sealed class UnheardAudioTests
{
    [Fact]
    public void Runs_played_unheard_end_in_the_same_state_as_runs_played_heard()
    {
        var (heardTrace, heard, heardGlow) = Play(unheard: false);
        var (unheardTrace, unheard, unheardGlow) = Play(unheard: true);

        Assert.Equal(heardTrace, unheardTrace);
        Assert.Equal(heard.Record, unheard.Record);
        Assert.Equal(heard.Prefs, unheard.Prefs);
        // The two really differ in what the mixer did: only the heard one made a spectrum.
        Assert.True(heardGlow > 0);
        Assert.Equal(0, unheardGlow);
    }

    private static (string Trace, (List<string> Record, string Prefs) End, float Glow) Play(bool unheard)
    {
        using var game = Boot.Boot.Offline().Start();
        game.Game.Audio.Unheard = unheard;
        game.Consent(personalised: false).UntilMenu().Seconds(1);
        game.TryClick("Close Daily");
        game.Seconds(2);

        var trace = new StringBuilder();
        var glow = 0f;
        var bins = new float[256];
        var runs = 0;
        // Six runs, then the menu for longer than a music loop lasts, so the next loop follows on.
        var counted = false;
        for (var i = 0; i < 60 * 100; i++)
        {
            if (runs < 6 && (i == 0 || game.MenuLoaded() && !game.Game.Scenes.IsLoaded(RunKit.GameScene)))
            {
                if (game.TryClick("Start Button") == Platform.UI.UIClickResult.Clicked)
                    game.Until(() => game.Game.Scenes.IsLoaded(RunKit.GameScene), 10).Frames(1);
            }
            var player = game.Game.FindIncludingInactive("Player Sphere")?.GetComponent<Gameplay.Player>();
            // The sphere is kept from run to run: a run's end is counted once, until the next run has it alive again.
            if (player is { playerDead: false, IsDestroyed: false }) counted = false;
            if (player is { playerDead: true } && !counted && game.GameOverPanel().ActiveInHierarchy)
            {
                counted = true;
                runs++;
                game.TryClick(runs < 6 ? "Restart" : "Menu");
            }
            if (i % 90 < 40) game.Press(); else game.Release();
            game.Frames(1);

            game.Game.Audio.GetSpectrum(bins, 0, SpectrumWindow.Rectangular);
            glow = Math.Max(glow, bins.Max());
            if (i % 30 != 0) continue;
            var music = game.Game.FindWithTag("Manager")?.GetComponent<AudioSource>();
            trace.Append(i).Append(": ").Append(game.Game.Scenes.Active.Name)
                .Append(" music ").Append(music?.Clip?.Name).Append(music?.IsPlaying == true ? " playing" : " idle");
            if (player != null && !player.IsDestroyed)
            {
                trace.Append(" sphere ").Append(player.Transform.Position.ToString("F4", null))
                    .Append(" timer ").Append(player.timer?.Text).Append(' ').Append(player.highscore?.Text);
                var obstacles = game.Game.Find("Obstacles");
                if (obstacles != null)
                    for (var c = 0; c < obstacles.Transform.ChildCount; c++)
                        trace.Append(" | ").Append(obstacles.Transform.GetChild(c).Owner.Name)
                            .Append(obstacles.Transform.GetChild(c).Position.ToString("F3", null));
            }
            trace.AppendLine();
        }
        Assert.True(runs >= 6, $"{runs} runs ended");
        return (trace.ToString(), (game.Record(), File.ReadAllText(game.PrefsFile)), glow);
    }
}
