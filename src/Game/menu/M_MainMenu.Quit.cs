namespace CinderMarrow.Game.Menu;

/// <summary>What the quit question asks of the menu: whether the back key has a panel to close, and the quit.</summary>
public sealed partial class M_MainMenu
{
    /// <summary>Whether the back key would close something: the daily reward window or an open panel.</summary>
    public bool HasOpenPanel() => DailyReward() is { IsOpen: true } || panelSwitch?.TopmostOpenFlag() != null;

    /// <summary>Whether the quit (a last save, then the end) is under way.</summary>
    public bool IsQuitting => _quitting is { IsRunning: true };

    /// <summary>Whether the start button's routine (a life, a save, the run's scene) is under way.</summary>
    public bool IsStarting => _starting is { IsRunning: true };

    /// <summary>The panel open on top (its animator flag), or null.</summary>
    public string? OpenPanel => panelSwitch?.TopmostOpenFlag();

    /// <summary>Opens a top-level panel by its animator flag (the menu of the other orientation taking over).</summary>
    public void Reopen(string flag)
    {
        if (flag == ShopFlag) OpenShop();
        else SetFlag(flag, true);
    }
}
