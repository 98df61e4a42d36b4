using CinderMarrow.Game.Boot;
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
    private void playerDied()
    {
        audioSource?.PlayOneShot(deathSound, 0.25f);

        var prefs = Game.Prefs;
        var deaths = int.Parse(prefs.GetString("death")) + 1;
        prefs.SetString("death", deaths.ToString());

        var record = m_Global!.v_Savegame.savegameArray;
        if (record[46] == "0" && deaths >= 5)
        {
            m_Manager!.GetComponent<M_Ad_Interstitial>()!.ShowInterstitialAd();
            prefs.SetString("death", "0");
        }

        var height = Transform.Position.Y + 8f;
        var finalScore = (int)height;
        if (height > int.Parse(record[9])) record[9] = finalScore.ToString();
        record[49] = (int.Parse(record[49]) + int.Parse(coinText!.Text)).ToString();
        record[50] = (int.Parse(record[50]) + int.Parse(smaragdText!.Text)).ToString();

        var manager = m_Manager!.GetComponent<M_Manager>()!;
        var panel = manager.gameOverUI!;
        panel.SetActive(true);
        PanelLabel(panel, 3).Text = "Score: " + finalScore;
        PanelLabel(panel, 4).Text = (int.Parse(record[50]) - int.Parse(smaragdText.Text)) + " + " + smaragdText.Text;
        PanelLabel(panel, 5).Text = record[8] + " / " + record[7];

        var googlePlay = m_Manager.GetComponent<M_GooglePlay>()!;
        googlePlay.AddScoreToLeaderboard(leaderboardId, finalScore);

        playerDead = true;

        var burst = deadParticles!;
        burst.SetActive(true);
        var particles = burst.GetComponent<ParticleSystem>()!;
        particles.Play();
        if (trailRenderer!.Material is { } trailMaterial) particles.Materials = new[] { trailMaterial, trailMaterial };
        burst.Transform.Position = Transform.Position;

        trailRenderer.Owner.SetActive(false);
        playerLight!.SetActive(false);
        canMove = false;

        var spheres = 0;
        foreach (var c in Owner.Components)
        {
            switch (c)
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

        m_Savegame!.StartRoutine(m_Savegame.SaveGameIE());
    }

    private static Label PanelLabel(Platform.Core.SceneObject panel, int child) =>
        panel.Transform.GetChild(child).Owner.GetComponentInChildren<Label>(includeInactive: true)!;
}
