using System.Globalization;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Animation;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Menu;

/// <summary>
/// Opens the real main menu after a first start, with the record set up the moment before the menu's first
/// frame and the device clock at <see cref="T0"/> + 0.5 s, so that the menu's server time is exactly T0.
/// </summary>
internal static class MenuKit
{
    public static readonly DateTime Opened = new(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The server time the menu takes when it opens.</summary>
    public static int T0 => (int)(Opened - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>A world with a lives period other than the default; the start amounts stay at their defaults.</summary>
    public static BootWorld WithLivesPeriod(int seconds)
    {
        var boot = BootWorld.Offline();
        boot.Origin = Platform.Services.ConfigOrigin.Remote;
        boot.RemoteValues["LifeTimerInSeconds"] = seconds;
        boot.RemoteValues["StartSmaragdAmount"] = 10;
        boot.RemoteValues["StartLifeMaxAmount"] = 10;
        boot.RemoteValues["StartLifeAmount"] = 8;
        boot.RemoteValues["SmaragdAmountEachRewardedAdd"] = 4;
        return boot;
    }

    /// <summary>Runs a first start to the frame in which the menu scene has loaded, before its first frame.</summary>
    public static TestGame BeforeMenu(BootWorld? boot = null)
    {
        var game = (boot ?? BootWorld.Offline()).Start().Consent(personalised: false);
        game.Until(game.MenuLoaded, 30, "the menu scene");
        game.Game.Clock.Set(Opened.AddSeconds(0.5));
        return game;
    }

    /// <summary>The menu after its first frame, the record changed just before it.</summary>
    public static TestGame Open(Action<List<string>>? record = null, BootWorld? boot = null)
    {
        var game = BeforeMenu(boot);
        record?.Invoke(game.Record());
        return game.Frames(1);
    }

    /// <summary>Lives and maximum, the last lives update <paramref name="updatedBefore"/> seconds before the menu opens, and smaragds.</summary>
    public static void Set(this List<string> record, int lives, int max, int updatedBefore = 0, int smaragds = 10)
    {
        record[SaveFields.Lives] = Text(lives);
        record[SaveFields.MaxLives] = Text(max);
        record[SaveFields.LivesUpdatedAt] = Text(T0 - updatedBefore);
        record[SaveFields.Smaragds] = Text(smaragds);
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static M_MainMenu Menu(this TestGame game) => game.Get<M_MainMenu>("MainMenu");

    public static bool Flag(this TestGame game, string flag) => game.Get<Animator>("MainMenu").GetBool(flag);

    /// <summary>The second smaragd count: the label on the second child of "Smaragds3".</summary>
    public static string SmaragdChip(this TestGame game) =>
        game.Find(M_MainMenu.Smaragds3Name).Transform.GetChild(1).Owner.GetComponent<Platform.UI.Label>()!.Text;

    public static string LivesLabel(this TestGame game) => game.Label("Lives Amount");

    public static string LivesTimer(this TestGame game) => game.Label("Lives Timer");

    public static string Field(this TestGame game, int field) => game.Record()[field];

    public static string[] Stored(this TestGame game) => Saves.Fields(game.Pref("localSave"));

    public static int SavesStarted(this TestGame game) => game.LogLines.Count(l => l == "Start saving");
}
