using System.Numerics;
using CinderMarrow.Game.Assets.Sprites;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The daily reward window in "Start": seven day tiles (day label, gem, amount), a claim and a close button.
/// It sits on its own canvas above the menu and below the loading and game-over panels.
/// </summary>
public static class DailyRewardPanel
{
    public const string Name = "DailyReward";

    /// <summary>Smaragds paid on days 1 to 7.</summary>
    public static readonly int[] Amounts = [2, 3, 4, 5, 6, 8, 12];


    public static void Build(Engine game, SceneObject manager, M_DailyLogin daily)
    {
        var canvas = UiKit.Canvas(game, "Daily Canvas", sortOrder: 50);
        var window = UiKit.Fill(game, Name, canvas, UiKit.Backdrop.WithAlpha(0.82f));
        var frame = UiKit.Panel(game, "Frame", window, new Vector2(1000, 940), Vector2.Zero, UiKit.Gold);
        // In a compact window the subtitle takes two lines: the title moves up for it.
        UiKit.Label(game, "Title", frame, "<color=#FFD45A>DAILY REWARD</color>", 72, new Vector2(900, 100), new Vector2(0, 385), bold: true)
            .CompactAt(new Vector2(900, 100), new Vector2(0, 410));
        UiKit.Label(game, "Subtitle", frame, "Come back every day: each day pays more smaragds.", 34,
            new Vector2(900, 60), new Vector2(0, 310), UiKit.Muted).CompactAt(new Vector2(960, 120), new Vector2(0, 306));

        daily.redBackground = RewardSprites.Red();
        daily.goldBackground = RewardSprites.Gold();
        for (var i = 0; i < Amounts.Length; i++)
        {
            // Four tiles on the first row, three centred on the second.
            var row = i < 4 ? 0 : 1;
            var column = row == 0 ? i - 1.5f : i - 5f;
            var position = new Vector2(column * 225, row == 0 ? 120 : -165);
            daily.rewards.Add(new DailyLoginInit
            {
                day = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                icon = HudSprites.Gem(),
                amount = Amounts[i],
                gameobject = Tile(game, frame, i + 1, position),
            });
        }

        var component = window.AddComponent<DailyRewardWindow>(w =>
        {
            w.dailyLogin = daily;
            w.global = manager.GetComponent<M_Global>()!;
            w.internet = manager.GetComponent<M_Internet>()!;
            w.frame = frame;
        });
        var claim = UiKit.Button(game, "Claim Reward", frame, DailyRewardWindow.ClaimLabel, new Vector2(480, 120), new Vector2(-140, -375),
            UiKit.Gold, component.Claim);
        UiKit.Button(game, "Close Daily", frame, "Close", new Vector2(240, 120), new Vector2(260, -375), UiKit.Cyan, component.Close);
        window.AddComponent<Overlay>(o => o.Close = component.Close);
        component.claimButton = claim;
        component.claimLabel = claim.Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!;
        window.SetActive(false);
    }

    /// <summary>A day tile: its own image is the background; children: day label, gem icon, amount label.</summary>
    private static SceneObject Tile(Engine game, SceneObject parent, int day, Vector2 position)
    {
        var tile = UiKit.Box(game, "Day " + day, parent, new Vector2(205, 255), position);
        tile.AddComponent<Image>(i =>
        {
            i.Sprite = RewardSprites.Plain();
            i.Type = ImageType.Sliced;
            i.RaycastTarget = false;
        });
        UiKit.Label(game, "Day", tile, "", 36, new Vector2(200, 60), new Vector2(0, 85), UiKit.Text, bold: true);
        var icon = UiKit.Box(game, "Icon", tile, new Vector2(90, 90), new Vector2(0, 5));
        icon.AddComponent<Image>(i =>
        {
            i.Color = UiKit.GemGreen;
            i.RaycastTarget = false;
        });
        UiKit.Label(game, "Amount", tile, "", 44, new Vector2(200, 60), new Vector2(0, -80), UiKit.Text, bold: true);
        return tile;
    }
}
