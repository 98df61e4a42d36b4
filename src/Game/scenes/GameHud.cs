/*
 * Lays out the canvas a run shows its numbers on and gives typed access to the labels that change.
 * Build makes the canvas once as a template, with placeholder texts, and Of wraps a copy of it by
 * looking the same labels up by name. The object names are therefore the link between the two
 * methods: a label renamed in Build must be renamed in Of and in the landscape list as well.
 */
using System.Numerics;
using CinderMarrow.Game.Assets.Sprites;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>The run's labels: the countdown, the run score and best score, smaragds and coins, and the hint.</summary>
internal sealed class GameHud
{
    public static readonly Color Gem = Color.FromHex("#3DFF8E");
    public static readonly Color Gold = Color.FromHex("#FFD23F");

    private GameHud(SceneObject canvas, Label timer, Label highscore, Label best, Label smaragds, Label coins)
    {
        Canvas = canvas;
        Timer = timer;
        Highscore = highscore;
        Best = best;
        Smaragds = smaragds;
        Coins = coins;
    }

    public SceneObject Canvas { get; }
    public Label Timer { get; }
    public Label Highscore { get; }
    public Label Best { get; }
    public Label Smaragds { get; }
    public Label Coins { get; }

    /// <summary>The labels of a copy of the template <see cref="Build"/> made.</summary>
    public static GameHud Of(SceneObject canvas)
    {
        // A missing child or Label is not handled here: the null-forgiving marks only quiet the
        // compiler, so a wrong name fails with a null reference when the copy is wrapped.
        Label Find(string name) => canvas.FindChild(name)!.GetComponent<Label>()!;
        return new GameHud(canvas, Find("Timer"), Find("Highscore"), Find("Best Score"), Find("Smaragd Count"), Find("Coin Count"));
    }

    /// <summary>The run's canvas as a template.</summary>
    public static GameHud Build(Engine game)
    {
        var canvas = UiKit.Canvas(game, "Game UI", sortOrder: 10, template: true);
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);

        var timer = UiKit.Label(game, "Timer", canvas, "0", 132, new Vector2(360, 170), new Vector2(0, -120),
            UiKit.Cyan, bold: true, anchor: new Vector2(0.5f, 1));
        UiKit.Label(game, "Timer Caption", canvas, "SECONDS", 30, new Vector2(360, 60), new Vector2(0, -230),
            UiKit.Muted, anchor: new Vector2(0.5f, 1));

        var highscore = UiKit.Label(game, "Highscore", canvas, "Highscore: 8", 44, new Vector2(460, 70), new Vector2(270, -70),
            UiKit.Text, TextAlignment.MiddleLeft, bold: true, anchor: topLeft);
        var best = UiKit.Label(game, "Best Score", canvas, "Best: 0", 44, new Vector2(460, 70), new Vector2(-270, -70),
            UiKit.Magenta, TextAlignment.MiddleRight, bold: true, anchor: topRight);

        UiKit.Icon(game, "Smaragd Icon", canvas, HudSprites.Gem(), Gem, new Vector2(58, 58), new Vector2(74, -150), topLeft);
        var smaragds = UiKit.Label(game, "Smaragd Count", canvas, "0", 46, new Vector2(300, 70), new Vector2(265, -150),
            Gem, TextAlignment.MiddleLeft, bold: true, anchor: topLeft);
        UiKit.Icon(game, "Coin Icon", canvas, HudSprites.Coin(), Gold, new Vector2(58, 58), new Vector2(-74, -150), topRight);
        var coins = UiKit.Label(game, "Coin Count", canvas, "0", 46, new Vector2(300, 70), new Vector2(-265, -150),
            Gold, TextAlignment.MiddleRight, bold: true, anchor: topRight);

        // After the run the best label shows the stored best as a bare number; the caption reads it as the best.
        var caption = UiKit.Label(game, "Best Caption", canvas, "", 44, new Vector2(460, 70), new Vector2(-270, -70),
            UiKit.Magenta, TextAlignment.MiddleRight, bold: true, anchor: topRight);
        // The caption has the same size, anchor and position as the best label, so it starts
        // hidden to keep the two from overlapping; move them together.
        caption.Owner.SetActive(false);
        canvas.AddComponent<BestCaption>(c =>
        {
            c.best = best;
            c.caption = caption;
        });

        // In landscape the corner labels gather over the course, in a portrait-wide band at the top, instead of
        // sitting in the window's far corners.
        foreach (var name in new[] { "Highscore", "Best Score", "Best Caption", "Smaragd Icon", "Smaragd Count", "Coin Icon", "Coin Count" })
        {
            var rect = canvas.FindChild(name)!.GetComponent<UIRect>()!;
            // Shifts the origin from a screen corner to the top centre. The Highscore label, 270
            // right of the left edge, lands at 270 minus half the reference width, and Best Score
            // mirrors it on the right. Only x changes, since both anchors are at the top.
            var offset = rect.AnchorMin.X < 0.5f ? -UiKit.ReferenceWidth / 2 : UiKit.ReferenceWidth / 2;
            rect.PlaceLandscape(new Vector2(0.5f, 1), rect.SizeDelta, rect.AnchoredPosition + new Vector2(offset, 0));
        }

        // Anchored to the bottom centre, so the hint keeps its height above the lower edge; it is
        // left out of the landscape list because it is already centred, as the timer is.
        var info = UiKit.Box(game, "Info", canvas, new Vector2(1000, 150), new Vector2(0, 430), new Vector2(0.5f, 0));
        UiKit.FillLabel(game, "Hint", info, "Hold to climb, double-tap to jump", 50, UiKit.Text);

        return new GameHud(canvas, timer, highscore, best, smaragds, coins);
    }
}
