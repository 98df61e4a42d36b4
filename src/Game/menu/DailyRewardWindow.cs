using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The daily reward window on the object "DailyReward" in "Start". It opens by itself on the first menu visit
/// of a UTC day later than the day of the last claim (savegame field 4), and offers its claim only then, once.
/// A clock set back before that day offers nothing.
/// </summary>
public sealed class DailyRewardWindow : Component
{
    public const string ClaimLabel = "Claim";
    public const string ClaimedLabel = "Come back tomorrow";

    // Set by the scene builder.
    internal M_DailyLogin dailyLogin = null!;
    internal M_Global global = null!;
    internal M_Internet internet = null!;
    internal Button claimButton = null!;
    internal Label claimLabel = null!;
    internal SceneObject frame = null!;

    private int _offeredDay = int.MinValue;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Whether today's reward has not been claimed yet.</summary>
    public bool ClaimWaiting => Today() > global.v_Savegame.GetInt(SaveFields.LastDailyRewardDay);

    /// <summary>Opens the window when a claim is waiting and it has not opened by itself today.</summary>
    public void OpenIfDue()
    {
        var today = Today();
        if (_offeredDay == today || !ClaimWaiting) return;
        _offeredDay = today;
        Open();
    }

    public void Open()
    {
        dailyLogin.InitializeDailyLogin();
        Refresh();
        if (IsOpen) return;
        Owner.SetActive(true);
        frame.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        Engine.Tweens.Scale(frame, Vector3.One, 0.18f).SetEase(Platform.Animation.Ease.OutBack);
    }

    public void Close()
    {
        Engine.Tweens.KillAll(frame);
        Owner.SetActive(false);
    }

    /// <summary>The claim button: pays the gold day and marks today as claimed.</summary>
    public void Claim()
    {
        if (!ClaimWaiting) return;
        dailyLogin.InitializeDailyLogin();
        dailyLogin.ClaimReward();
        dailyLogin.InitializeDailyLogin();
        Refresh();
    }

    private void Refresh()
    {
        var waiting = ClaimWaiting;
        claimButton.Interactable = waiting;
        claimLabel.Text = waiting ? ClaimLabel : ClaimedLabel;
    }

    /// <summary>Today's UTC day number, from the last server time made (a fresh one when none is).</summary>
    private int Today() => internet.LastOrNewServerTime() / 86400;
}
