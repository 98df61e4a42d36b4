namespace CinderMarrow.Game.Menu;

/// <summary>What the quit question asks of the menu: whether the back key has a panel to close, and the quit.</summary>
public sealed partial class M_MainMenu
{
    /// <summary>Whether the back key would close something: the daily reward window or an open panel.</summary>
    public bool HasOpenPanel() => DailyReward() is { IsOpen: true } || panelSwitch?.TopmostOpenFlag() != null;

    /// <summary>Whether the quit (a last save, then the end) is under way.</summary>
    public bool IsQuitting => _quitting is { IsRunning: true };
}
