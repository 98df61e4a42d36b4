using System.Numerics;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>The pad's prompts (see <see cref="M_PadPrompts"/>), on a canvas of their own above the game's screens.</summary>
public static class PadPromptsPanel
{
    /// <summary>Above the game's screens, the game-services overlays and the address notice, below a running advert.</summary>
    public const int SortOrder = 26000;

    public static M_PadPrompts Build(Engine game, SceneObject manager, M_Pause pause, M_Options options)
    {
        var canvas = UiKit.Canvas(game, M_PadPrompts.CanvasName, SortOrder);
        // The press badge: a round "A" on the left edge of the focused control.
        var badge = UiKit.Box(game, M_PadPrompts.BadgeName, canvas, new Vector2(76, 76), Vector2.Zero, new Vector2(0, 0));
        badge.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.GemGreen;
            i.RaycastTarget = false;
        });
        var badgeLabel = UiKit.FillLabel(game, "Glyph", badge, "A", 44, UiKit.PanelFill, bold: true);
        badge.SetActive(false);

        // The legend strip along the bottom edge.
        var legend = UiKit.Box(game, M_PadPrompts.LegendName, canvas, new Vector2(620, 70), new Vector2(0, 50), new Vector2(0.5f, 0));
        legend.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.PanelFill.WithAlpha(0.85f);
            i.RaycastTarget = false;
        });
        var legendLabel = UiKit.FillLabel(game, "Text", legend, "", 34, UiKit.Text, bold: true);
        legend.SetActive(false);

        return manager.AddComponent<M_PadPrompts>(p =>
        {
            p.canvas = canvas.GetComponent<Canvas>()!;
            p.badge = badge;
            p.badgeLabel = badgeLabel;
            p.legend = legend;
            p.legendLabel = legendLabel;
            p.m_Pause = pause;
            p.m_Options = options;
        });
    }
}
