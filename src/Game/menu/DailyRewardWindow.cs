using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The daily reward window on the object "DailyReward" in "Start". It opens by itself on the first menu visit
/// of a UTC day later than the day of the last claim (savegame field 4), and offers its claim only then, once.
/// The day is always today's by the clock, so a window open across midnight offers the new day's claim at
/// 00:00. A last claim dated after today (a clock that was wrong, an edited save) reads as today, with one line.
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
    private int _shownDay = int.MinValue;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Whether today's reward has not been claimed yet.</summary>
    public bool ClaimWaiting => Today() > LastClaimDay();

    /// <summary>Field 4, the day of the last claim; one later than today is mended to today.</summary>
    private int LastClaimDay()
    {
        var record = global.v_Savegame;
        var last = record.GetInt(SaveFields.LastDailyRewardDay);
        var today = Today();
        if (last <= today) return last;
        Log.Write($"Daily reward: the last claim's day {SaveFields.FromInt(last)} lies after today ({SaveFields.FromInt(today)}); reading it as today.");
        record.SetInt(SaveFields.LastDailyRewardDay, today);
        return today;
    }

    protected override void Update()
    {
        // Open across midnight: the new day's claim shows at once.
        if (Today() != _shownDay) Refresh();
    }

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
        _shownDay = Today();
        var waiting = ClaimWaiting;
        claimButton.Interactable = waiting;
        claimLabel.Text = waiting ? ClaimLabel : ClaimedLabel;
    }

    /// <summary>Today's UTC day number, by the clock now.</summary>
    private int Today() => internet.CurrentServerTime() / 86400;
}
