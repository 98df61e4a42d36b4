using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>The options: the sound and personalised-advert toggles, the two web links and the code field.</summary>
public sealed partial class M_MainMenu
{
    /// <summary>The object whose label holds the text typed into the code field.</summary>
    public const string CodeTextName = "TEXTAREATEXT";

    // Set by the scene builder from the settings.
    internal string termsPageUrl = "";
    internal string webPageUrl = "";
    internal string leaderboardId = "";
    internal string resetCode = "";
    internal string fakeScorePrefix = "";

    /// <summary>The sound toggle: the game's one mute state, which the mute key and the options' Mute change too.</summary>
    public void ToggleSound()
    {
        if (!EnsureStarted()) return;
        if (Shell.M_Options.Of(Engine) is { } options) options.Muted = !options.Muted;
        ShowSoundState();
    }

    /// <summary>The personalised-advert toggle; the choice reaches the advert requests made after it.</summary>
    public void ToggleAds()
    {
        if (!EnsureStarted()) return;
        var on = !Shows(adsButton, spriteTrue);
        ShowImage(adsButton, on);
        m_Global!.v_Ads.personalizedAds = on;
        m_Global.v_Savegame.SetBool(SaveFields.PersonalizedAds, on);
    }

    /// <summary>Shows the mute state on the sound toggle (each frame: the mute key may change it).</summary>
    private void ShowSoundState()
    {
        var on = Shell.M_Options.Of(Engine) is not { Muted: true };
        if (!Shows(soundButton, on ? spriteTrue : spriteFalse)) ShowImage(soundButton, on);
    }

    private void ShowImage(Platform.Core.SceneObject? toggle, bool on)
    {
        var image = toggle?.GetComponent<Image>();
        if (image != null) image.Sprite = on ? spriteTrue : spriteFalse;
    }

    private static bool Shows(Platform.Core.SceneObject? toggle, Sprite? sprite) =>
        toggle?.GetComponent<Image>() is { } image && image.Sprite == sprite;

    public void LinkToAGBS() => OpenLink(termsPageUrl, "terms page");

    public void LinkToQuillorn() => OpenLink(webPageUrl, "web page");

    private void OpenLink(string url, string what)
    {
        if (url.Length == 0)
        {
            Log.Write($"The {what} has no address (no server); nothing opened.");
            return;
        }
        Engine.App.OpenUrl(url);
    }

    /// <summary>The code field's confirm control: the fake-score code, then the reset code, on the same text.</summary>
    public void HandlePromo()
    {
        if (!EnsureStarted()) return;
        var text = Engine.FindIncludingInactive(CodeTextName)?.GetComponent<Label>()?.Text ?? "";

        // An empty code in the settings turns that code off rather than matching every text.
        if (fakeScorePrefix.Length > 0 && text.Contains(fakeScorePrefix, StringComparison.Ordinal))
        {
            var parts = text.Split('_');
            if (parts.Length < 2 || !SaveFields.TryParseInt(parts[1], out var score))
            {
                Log.Write($"Code \"{text}\": no whole-number score after the first \"_\"; nothing submitted.");
                return;
            }
            m_Global!.Owner.GetComponent<M_GooglePlay>()?.AddScoreToLeaderboard(leaderboardId, score);
        }

        if (resetCode.Length > 0 && text.Contains(resetCode, StringComparison.Ordinal)) ResetProgress();
    }

    /// <summary>
    /// The reset code: the new-savegame values at the last server time, and every special trail cleared (a new
    /// savegame leaves the last two blank); field 5 keeps its value.
    /// </summary>
    private void ResetProgress()
    {
        var record = m_Global!.v_Savegame;
        var t = m_Internet!.serverTime;
        var start = m_RemoteConfig!.StartAmounts();
        foreach (var field in SaveFields.CreatedFields) record.Set(field, SaveFields.Created(field, t, start));
        for (var field = SaveFields.FirstSpecialTrail; field <= SaveFields.LastSpecialTrail; field++) record.SetFlag(field, false);
        // The same day number again, through M_Internet, which logs the day count.
        record.SetInt(SaveFields.LastDailyRewardDay, m_Internet.GetDaysFromTimestamp(t) - 1);
        Log.Write("Code: progress reset.");
        StartSave();
        RefreshLivesFromRecord();
    }
}
