using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Gameplay;

public sealed partial class Player
{
    /// <summary>
    /// Ends the run: death sound, the death counter and every fifth interstitial, best score, coins and smaragds
    /// into the record, the game-over panel, the leaderboard report, the burst in the trail's look, and a save.
    /// </summary>
    /// <summary>A run that beat the best score: "New best!" pops in on the panel, a fanfare, and the burst doubles in gold.</summary>
    private void NewBestMoment(Platform.Core.SceneObject panel, ParticleSystem burst)
    {
        if (panel.FindChild(GameOverLabels.NewBest) is { } label)
        {
            label.SetActive(true);
            label.Transform.LocalScale = new System.Numerics.Vector3(1.6f, 1.6f, 1);
            Engine.Tweens.Scale(label, System.Numerics.Vector3.One, 0.35f);
        }
        audioSource?.PlayOneShot(Assets.Audio.SoundEffects.NewBest(), 0.6f);
        burst.StartColor = Platform.Color.FromHex("#FFD45A");
        burst.Emit(60);
        Log.Write("New best score.");
    }

    private void playerDied()
    {
        audioSource?.PlayOneShot(deathSound, SoundEffects.FeedbackLevel);

        var prefs = Engine.Prefs;
        var deaths = (int)Math.Min((long)ReadDeaths(prefs) + 1, int.MaxValue);
        prefs.SetString(DeathsKey, SaveFields.FromInt(deaths));

        var record = m_Global!.v_Savegame;
        if (record.Get(SaveFields.AdFree) == "0" && deaths >= 5)
        {
            m_Manager!.GetComponent<M_Ad_Interstitial>()!.ShowInterstitialAd();
            prefs.SetString(DeathsKey, "0");
        }

        var height = Transform.Position.Y + 8f;
        var finalScore = (int)height;
        var runSmaragds = LabelNumber(smaragdText!);
        var newBest = finalScore > record.GetInt(SaveFields.BestScore);
        if (height > record.GetInt(SaveFields.BestScore)) record.SetInt(SaveFields.BestScore, finalScore);
        record.AddInt(SaveFields.Coins, LabelNumber(coinText!));
        record.AddInt(SaveFields.Smaragds, runSmaragds);

        var manager = m_Manager!.GetComponent<M_Manager>()!;
        var panel = manager.gameOverUI!;
        panel.SetActive(true);
        PanelLabel(panel, GameOverLabels.Score).Text = NumberTexts.Score(finalScore);
        PanelLabel(panel, GameOverLabels.Smaragds).Text = Math.Max(0L, (long)record.GetInt(SaveFields.Smaragds) - runSmaragds) + " + " + smaragdText!.Text;
        panel.FindChild(GameOverLabels.NewBest)?.SetActive(false);
        PanelLabel(panel, GameOverLabels.Lives).Text = record.Get(SaveFields.Lives) + " / " + record.Get(SaveFields.MaxLives);

        var googlePlay = m_Manager.GetComponent<M_GooglePlay>()!;
        googlePlay.AddScoreToLeaderboard(leaderboardId, finalScore, TimeSpan.FromSeconds(Math.Max(0, Time.Time - _runStartTime)));
        var daily = m_Manager.GetComponent<M_DailyClimb>();
        var rankLine = panel.FindChild(GameOverLabels.DailyRank);
        rankLine?.SetActive(daily is { active: true });
        if (daily is { active: true }) daily.rankLabel = rankLine?.GetComponent<Label>();
        GetComponent<GhostRecorder>()?.Finish(finalScore);
        m_Manager.GetComponent<M_Achievements>()?.RunEnded(finalScore, pickups, runSmaragds, daily is { active: true });

        playerDead = true;

        var burst = deadParticles!;
        burst.SetActive(true);
        var particles = burst.GetComponent<ParticleSystem>()!;
        particles.Play();
        if (trailRenderer!.Material is { } trailMaterial)
        {
            // Both slots in place: the kept burst's own array (its next use starts from its template's again).
            var slots = particles.Materials;
            if (slots.Length == 2) slots[0] = slots[1] = trailMaterial;
            else particles.Materials = [trailMaterial, trailMaterial];
        }
        burst.Transform.Position = Transform.Position;
        if (newBest) NewBestMoment(panel, particles);

        trailRenderer.Owner.SetActive(false);
        playerLight!.SetActive(false);
        canMove = false;

        var spheres = 0;
        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++) // indexed: enumerating the read-only list boxes an enumerator
        {
            switch (components[i])
            {
                case SphereCollider sphere when spheres < 2:
                    sphere.Enabled = false;
                    spheres++;
                    break;
                case CapsuleCollider capsule:
                    capsule.Enabled = false;
                    break;
            }
        }
        rigidBody!.IsKinematic = true;
        var look = GetComponent<MeshRenderer>();
        if (look != null) look.Enabled = false;

        m_Savegame!.SaveGame();
    }

    /// <summary>Preference key of the run ends since the last interstitial.</summary>
    public const string DeathsKey = "death";

    /// <summary>The run-end counter; a value that is not a count reads as 0, with one log line.</summary>
    private int ReadDeaths(Platform.Storage.Prefs prefs)
    {
        var text = prefs.GetString(DeathsKey);
        if (SaveFields.TryParseInt(text, out var n) && n >= 0) return n;
        Log.Write($"Preference \"{DeathsKey}\" is \"{text}\", not a count; reading it as 0.");
        return 0;
    }

    /// <summary>A counter label's number; a text that is not an integer reads as 0.</summary>
    internal static int LabelNumber(Label label) => SaveFields.TryParseInt(label.Text, out var n) ? n : 0;

    private static Label PanelLabel(Platform.Core.SceneObject panel, string child) =>
        panel.FindChild(child)!.GetComponent<Label>()!;
}
