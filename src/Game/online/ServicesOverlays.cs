using System.Numerics;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>
/// The game-services screens, built over the game in its dark-neon look: the leaderboard (the top 100 in pages
/// of ten, the player's own row highlighted and pinned below, and the account: the name, linking another device
/// with a one-time code, the saved versions and the linked devices), the choice of the progress to keep after a
/// link, and the achievements (locked or unlocked, progress for incremental ones). Each is a full-window overlay
/// in the active scene that catches the pointer, closes with its button or Escape, and fills in when the
/// platform answers. Offline or signed out, a small panel says so in one line instead.
/// </summary>
public sealed class ServicesOverlays : IGameServicesScreens
{
    public const string LeaderboardName = "Leaderboard Overlay";
    public const string AchievementsName = "Achievements Overlay";
    public const string UnavailableName = "Services Unavailable";
    public const string CloseName = "Close Overlay";
    public const string StatusName = "Overlay Status";
    public const string RowName = "Row";
    public const string OwnRowName = "Own Row";
    public const string PageName = "Page";
    public const string PreviousName = "Previous Page";
    public const string NextName = "Next Page";
    public const string AllTimeTabName = "All Time Tab";
    public const string WeeklyTabName = "This Week Tab";
    public const string TodayTabName = "Today Tab";
    public const string DailyTabName = "Daily Climb Tab";
    public const string YesterdayTabName = "Yesterday Tab";
    public const string AroundMeName = "Around Me";
    public const string NameFieldName = "Player Name";
    public const string ShowCodeName = "Show Link Code";
    public const string CodeName = "Link Code";
    public const string CodeFieldName = "Enter Link Code";
    public const string JoinName = "Link Device";
    public const string LinkChoiceName = "Link Choice Overlay";
    public const string VersionsName = "Saved Versions Overlay";
    public const string DevicesName = "Devices Overlay";
    public const string NoticeName = "Services Notice";
    public const string ShowVersionsName = "Show Saved Versions";
    public const string ShowDevicesName = "Show Devices";
    public const string KeepThisName = "Keep This Device";
    public const string UseOtherName = "Use Other Device";
    public const string ThisColumnName = "This Device";
    public const string OtherColumnName = "Other Device";
    public const string ActionName = "Action";

    /// <summary>Every overlay's root.</summary>
    public static readonly IReadOnlyList<string> Names =
        [LeaderboardName, AchievementsName, UnavailableName, LinkChoiceName, VersionsName, DevicesName, NoticeName];

    /// <summary>Above the game's canvases, below a running advert.</summary>
    public const int SortOrder = 20000;

    public const int LeaderboardRows = 10;
    public const int AchievementRows = 6;

    /// <summary>The plate of the player's own row; other rows keep the button fill.</summary>
    public static readonly Color OwnRowFill = Color.FromHex("#5A1450");

    public const string LoadingLine = "Loading...";
    public const string OfflineLine = "Offline: the game services need the game server.";
    public const string SignedOutLine = "Not signed in to the game services.";

    private readonly Engine _game;
    private readonly string _leaderboardId;

    public ServicesOverlays(Engine game, string leaderboardId)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _leaderboardId = leaderboardId ?? "";
    }

    /// <summary>The leaderboard; after a link whose progress is not chosen yet, that choice instead.</summary>
    public void ShowLeaderboard(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.LinkChoicePending)
        {
            ShowLinkChoice(services);
            return;
        }
        if (Open(services, "leaderboard") is not { } root) return;
        root.Name = LeaderboardName;
        root.AddComponent<LeaderboardScreen>(s => s.Setup(services, _leaderboardId, Portrait, this));
    }

    /// <summary>Both progresses side by side, to keep this device's or use the other device's.</summary>
    public void ShowLinkChoice(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "link choice") is not { } root) return;
        root.Name = LinkChoiceName;
        root.AddComponent<LinkChoiceScreen>(s => s.Setup(services, Portrait, this, GooglePlay));
    }

    /// <summary>The kept versions of the cloud save, each restorable.</summary>
    public void ShowVersions(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "saved versions") is not { } root) return;
        root.Name = VersionsName;
        root.AddComponent<VersionsScreen>(s => s.Setup(services, Portrait, this, GooglePlay));
    }

    /// <summary>The devices linked to the player, each but this one removable.</summary>
    public void ShowDevices(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "devices") is not { } root) return;
        root.Name = DevicesName;
        root.AddComponent<DevicesScreen>(s => s.Setup(services, Portrait, this));
    }

    /// <summary>One line in a small panel with a close button.</summary>
    public void ShowNotice(string line)
    {
        Close();
        var root = Canvas();
        root.Name = NoticeName;
        Line(root, line);
    }

    private M_GooglePlay GooglePlay => _game.Find(ObjectNames.Manager)?.GetComponent<M_GooglePlay>()
        ?? throw new InvalidOperationException("The services screens need the Manager's M_GooglePlay.");

    public void ShowAchievements(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "achievements") is not { } root) return;
        root.Name = AchievementsName;
        root.AddComponent<AchievementsScreen>(s => s.Setup(services, Portrait));
    }

    private bool Portrait => _game.Screen.Height > _game.Screen.Width;

    /// <summary>Closes whichever services screen is open; hidden at once, so nothing finds it while it waits to go.</summary>
    private void Close()
    {
        foreach (var name in Names)
            while (_game.Find(name) is { } open)
            {
                open.SetActive(false);
                _game.Destroy(open);
            }
    }

    /// <summary>An overlay canvas that the back key closes.</summary>
    private SceneObject Canvas()
    {
        var root = UiKit.Canvas(_game, "Services Overlay", SortOrder);
        root.AddComponent<Overlay>(o => o.Close = () => { if (!root.IsDestroyed) _game.Destroy(root); });
        return root;
    }

    /// <summary>A fresh overlay canvas, or null when the one-line panel was shown instead.</summary>
    private SceneObject? Open(IGameServices services, string what)
    {
        Close();
        var root = Canvas();
        if (services.IsOnline && services.IsAuthenticated) return root;

        root.Name = UnavailableName;
        var line = services.IsOnline ? SignedOutLine : OfflineLine;
        _game.Log.Write($"No {what} screen: {line}");
        Line(root, line);
        return null;
    }

    private void Line(SceneObject root, string line)
    {
        UiKit.Fill(_game, "Backdrop", root, UiKit.Backdrop);
        var panel = UiKit.Panel(_game, "Frame", root, new Vector2(980, 340), Vector2.Zero, UiKit.Magenta);
        var label = UiKit.Label(_game, StatusName, panel, line, 36, new Vector2(920, 160), new Vector2(0, 60), UiKit.Text);
        label.RichText = false;
        root.AddComponent<ServicesScreen>(s => s.Button(panel, CloseName, "Close", new Vector2(360, 100), new Vector2(0, -90), UiKit.Cyan, s.Close));
    }
}
