using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The daily login reward on the Manager object: fills the reward window from the reward days and pays the next
/// day's smaragds. The window's controls call it; the menu's per-frame update saves what a claim pays.
/// </summary>
public sealed class M_DailyLogin : Component
{
    private bool rewardClaimed;
    private M_Global m_Global = null!;
    private M_Internet m_Internet = null!;
    private int DailyLoginReward;

    public Sprite? redBackground;
    public Sprite? goldBackground;
    public List<DailyLoginInit> rewards = new();

    protected override void Awake()
    {
        m_Global = GetComponent<M_Global>() ?? throw new InvalidOperationException("M_DailyLogin needs M_Global on its object.");
        m_Internet = GetComponent<M_Internet>() ?? throw new InvalidOperationException("M_DailyLogin needs M_Internet on its object.");
    }

    /// <summary>
    /// Fills every day's element; days paid get the red background, the next one the gold one and its amount.
    /// After the last day the series starts again at day 1: the next day is the claims so far, counted round
    /// the days, plus one.
    /// </summary>
    public void InitializeDailyLogin()
    {
        Log.Write("Populate reward window.");
        var next = NextDay(Math.Max(0, m_Global.v_Savegame.GetInt(SaveFields.DailyRewardsClaimed)));
        foreach (var reward in rewards)
        {
            var element = reward.gameobject.Transform;
            SetLabel(element.GetChild(0).Owner, "Day " + reward.day);
            var icon = element.GetChild(1).Owner.GetComponent<Image>();
            if (icon != null) icon.Sprite = reward.icon;
            SetLabel(element.GetChild(2).Owner, SaveFields.FromInt(reward.amount));

            if (!SaveFields.TryParseInt(reward.day, out var day))
            {
                Log.Write($"Reward day \"{reward.day}\" is not a whole number; its background stays.");
                continue;
            }
            var background = reward.gameobject.GetComponent<Image>();
            if (day <= next && background != null) background.Sprite = redBackground;
            if (day == next)
            {
                if (background != null) background.Sprite = goldBackground;
                DailyLoginReward = reward.amount;
            }
        }
    }

    /// <summary>The day a claim after <paramref name="claimed"/> claims pays: round the listed days, from day 1 again.</summary>
    private int NextDay(int claimed)
    {
        var last = 0;
        foreach (var reward in rewards)
            if (SaveFields.TryParseInt(reward.day, out var day)) last = Math.Max(last, day);
        return last > 0 ? claimed % last + 1 : (int)Math.Min((long)claimed + 1, int.MaxValue);
    }

    /// <summary>
    /// Pays the next reward and moves the series on by one day, recording the day of a fresh server time (the
    /// menu may have stayed open across midnight). It checks neither the day nor earlier claims.
    /// </summary>
    public void ClaimReward()
    {
        Log.Write("Reward claimed.");
        var record = m_Global.v_Savegame;
        record.SetInt(SaveFields.LastDailyRewardDay, m_Internet.GetDaysFromTimestamp(m_Internet.GetServerTime()));
        var claimed = Math.Max(0, record.GetInt(SaveFields.DailyRewardsClaimed)); // a count below 0 counts as none
        record.SetInt(SaveFields.DailyRewardsClaimed, (int)Math.Min((long)claimed + 1, int.MaxValue));
        record.AddInt(SaveFields.Smaragds, DailyLoginReward);
        rewardClaimed = true;
    }

    public bool CheckClaimStatus() => rewardClaimed;

    private static void SetLabel(SceneObject o, string text)
    {
        var label = o.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}
