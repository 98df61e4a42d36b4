using System.Numerics;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>
/// The game-services screens, built over the game in its dark-neon look: the leaderboard (the top 100 in pages
/// of ten, the player's own row highlighted and pinned below, their name editable, and linking another device
/// with a one-time code) and the achievements (locked or unlocked, progress for incremental ones). Each is a
/// full-window overlay in the active scene that catches the pointer, closes with its button or Escape, and
/// fills in when the platform answers. Offline or signed out, a small panel says so in one line instead.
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
    public const string NameFieldName = "Player Name";
    public const string ShowCodeName = "Show Link Code";
    public const string CodeName = "Link Code";
    public const string CodeFieldName = "Enter Link Code";
    public const string JoinName = "Link Device";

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

    public void ShowLeaderboard(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "leaderboard") is not { } root) return;
        root.Name = LeaderboardName;
        root.AddComponent<LeaderboardScreen>(s => s.Setup(services, _leaderboardId, Portrait));
    }

    public void ShowAchievements(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "achievements") is not { } root) return;
        root.Name = AchievementsName;
        root.AddComponent<AchievementsScreen>(s => s.Setup(services, Portrait));
    }

    private bool Portrait => _game.Screen.Height > _game.Screen.Width;

    /// <summary>A fresh overlay canvas, or null when the one-line panel was shown instead.</summary>
    private SceneObject? Open(IGameServices services, string what)
    {
        foreach (var name in new[] { LeaderboardName, AchievementsName, UnavailableName })
            if (_game.Find(name) is { } open) _game.Destroy(open);

        var root = UiKit.Canvas(_game, "Services Overlay", SortOrder);
        root.AddComponent<Overlay>(o => o.Close = () => { if (!root.IsDestroyed) _game.Destroy(root); });
        if (services.IsOnline && services.IsAuthenticated) return root;

        root.Name = UnavailableName;
        var line = services.IsOnline ? SignedOutLine : OfflineLine;
        _game.Log.Write($"No {what} screen: {line}");
        UiKit.Fill(_game, "Backdrop", root, UiKit.Backdrop);
        var panel = UiKit.Panel(_game, "Frame", root, new Vector2(980, 300), Vector2.Zero, UiKit.Magenta);
        UiKit.Label(_game, StatusName, panel, line, 36, new Vector2(920, 90), new Vector2(0, 70), UiKit.Text);
        root.AddComponent<ServicesScreen>(s => s.Button(panel, CloseName, "Close", new Vector2(360, 100), new Vector2(0, -70), UiKit.Cyan, s.Close));
        return null;
    }
}
