using CinderMarrow.Game.Online;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The panels: five flags of the menu's animation controller show the options, the unlockables, the shop and
/// the shop's two pages. Each top-level panel and the daily reward window is an overlay: the back key closes the topmost.
/// </summary>
public sealed partial class M_MainMenu
{
    public const string OptionFlag = "Option";
    public const string CharacterFlag = "Character";
    public const string ShopFlag = "Shop";
    public const string GoodieShopFlag = "GoodieShop";
    public const string ItemShopFlag = "ItemShop";

    /// <summary>The object in "Start" that carries the daily reward window.</summary>
    public const string DailyRewardName = "DailyReward";

    /// <summary>Shown on the daily button while a reward waits to be claimed; set by the scene builder.</summary>
    public SceneObject? dailyBadge;

    /// <summary>Knows which panel is on top; set by the scene builder.</summary>
    internal MenuPanelSwitch? panelSwitch;

    public void SetOptionActive(bool state) => SetFlag(OptionFlag, state);

    public void SetCharacterActive(bool state) => SetFlag(CharacterFlag, state);

    public void SetShopActive(bool state) => SetFlag(ShopFlag, state);

    public void SetGoodieShopBool(bool state) => SetFlag(GoodieShopFlag, state);

    public void SetItemShopBool(bool state) => SetFlag(ItemShopFlag, state);

    public void ShowUnlockables() => SetFlag(CharacterFlag, true);

    public void HideUnlockables() => SetFlag(CharacterFlag, false);

    /// <summary>The main menu's shop button: the shop opens on its goodie page.</summary>
    public void OpenShop()
    {
        SetItemShopBool(false);
        SetGoodieShopBool(true);
        SetShopActive(true);
    }

    private void SetFlag(string flag, bool state)
    {
        animator ??= GetComponent<Platform.Animation.Animator>();
        animator?.SetBool(flag, state);
    }

    /// <summary>The daily button: opens the reward window.</summary>
    public void OpenDailyReward() => DailyReward()?.Open();

    private DailyRewardWindow? _daily;

    /// <summary>The daily reward window in "Start", looked up once and kept while it lives.</summary>
    private DailyRewardWindow? DailyReward()
    {
        if (_daily is { IsDestroyed: false }) return _daily;
        _daily = Engine.FindIncludingInactive(DailyRewardName)?.GetComponent<DailyRewardWindow>();
        return _daily;
    }

    private void UpdateDailyBadge()
    {
        if (dailyBadge == null) return;
        var waiting = DailyReward() is { ClaimWaiting: true };
        if (dailyBadge.ActiveSelf != waiting) dailyBadge.SetActive(waiting);
    }
}
