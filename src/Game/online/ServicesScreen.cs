using System.Globalization;
using System.Numerics;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>A services overlay (the back key closes it as an <see cref="Overlay"/>); builds its widgets in the game's look.</summary>
internal class ServicesScreen : Component
{
    protected IGameServices Services = null!;
    protected bool IsPortrait;
    protected ServicesOverlays Overlays = null!;
    protected M_GooglePlay GooglePlay = null!;
    private Label? _status;

    /// <summary>
    /// What a screen works with: the services, the orientation, the overlays that open the next screen and, for
    /// the screens that change the cloud save, its manager.
    /// </summary>
    public void Setup(IGameServices services, bool portrait, ServicesOverlays? overlays = null, M_GooglePlay? googlePlay = null)
    {
        Services = services;
        IsPortrait = portrait;
        Overlays = overlays!;
        GooglePlay = googlePlay!;
    }

    public void Close()
    {
        if (!Owner.IsDestroyed) Engine.Destroy(Owner);
    }

    /// <summary>Whether an answer still has a screen to show it on.</summary>
    protected bool IsOpen => !IsDestroyed && !Owner.IsDestroyed;

    protected void SetStatus(string text)
    {
        if (_status != null) _status.Text = text;
    }

    /// <summary>
    /// The backdrop, the framed panel and its title, the status line and the close button (which does
    /// <paramref name="onClose"/> instead of closing when given one).
    /// </summary>
    protected SceneObject Frame(string title, Vector2 size, Vector2 statusAt, Vector2 statusSize, Vector2 closeAt,
        string closeCaption = "Close", Action? onClose = null)
    {
        UiKit.Fill(Engine, "Backdrop", Owner, UiKit.Backdrop);
        var panel = UiKit.Panel(Engine, "Frame", Owner, size, Vector2.Zero, UiKit.Cyan);
        // Held to the frame's top, so that a frame laid out larger in a compact window keeps its title there.
        UiKit.Label(Engine, "Title", panel, title, 72, new Vector2(size.X - 80, 100), new Vector2(0, size.Y / 2 - 70), bold: true)
            .Owner.GetComponent<UIRect>()!.Set(new UIPlacement(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-80, 100),
                new Vector2(0, -70)));
        _status = Text(panel, ServicesOverlays.StatusName, ServicesOverlays.LoadingLine, 32, statusSize, statusAt, UiKit.Muted);
        Button(panel, ServicesOverlays.CloseName, closeCaption, new Vector2(360, 96), closeAt, UiKit.Magenta, onClose ?? Close);
        return panel;
    }

    /// <summary>The frame with the status line under the title and the close button at the foot.</summary>
    protected SceneObject Frame(string title, Vector2 size, string closeCaption = "Close", Action? onClose = null) =>
        Frame(title, size, statusAt: new Vector2(0, size.Y / 2 - 150), statusSize: new Vector2(size.X - 80, 56),
            closeAt: new Vector2(0, -size.Y / 2 + 80), closeCaption, onClose);

    /// <summary>Whether an answer is to be shown: the screen is still open and the answer came; a failure goes to the status line.</summary>
    protected bool Usable<T>(ServiceAnswer<T> answer) where T : class
    {
        if (!IsOpen) return false;
        if (!answer.Succeeded) SetStatus(answer.Failure!);
        return answer.Succeeded;
    }

    /// <summary>One row of a list: its plate, a bold line over a muted one at the left, and an action at the right.</summary>
    protected readonly record struct ListRow(SceneObject Plate, Label Main, Label Detail, Button Action);

    /// <summary>
    /// Row <paramref name="index"/> of a list, hidden until filled: the lines sit <paramref name="lineOffset"/> above
    /// and below the plate's middle; the action calls <paramref name="onAction"/> with the row's index.
    /// </summary>
    protected ListRow Row(SceneObject panel, int index, Vector2 size, float y, (string Main, string Detail) names, float lineOffset,
        string action, Action<int> onAction)
    {
        var plate = Plate(panel, $"{ServicesOverlays.RowName} {index + 1}", size, new Vector2(0, y));
        var textWidth = size.X - 330;
        var textX = -size.X / 2 + 30 + textWidth / 2;
        var main = Text(plate, names.Main, "", 34, new Vector2(textWidth, 56), new Vector2(textX, lineOffset), UiKit.Text, TextAlignment.MiddleLeft, bold: true);
        var detail = Text(plate, names.Detail, "", 28, new Vector2(textWidth, 48), new Vector2(textX, -lineOffset), UiKit.Muted, TextAlignment.MiddleLeft);
        var button = Button(plate, $"{ServicesOverlays.ActionName} {index + 1}", action, new Vector2(260, 84), new Vector2(size.X / 2 - 160, 0),
            UiKit.Magenta, () => onAction(index), 32);
        plate.SetActive(false);
        return new ListRow(plate, main, detail, button);
    }

    /// <summary>A time in the device's local time, as the screens show it: "24 Dec 14:02", with the year when it is not this one.</summary>
    protected string When(DateTime utc)
    {
        var offset = Engine.Clock.LocalOffset ?? TimeZoneInfo.Local.GetUtcOffset(utc);
        var local = utc.Ticks + offset.Ticks is var ticks && ticks > DateTime.MinValue.Ticks && ticks < DateTime.MaxValue.Ticks
            ? new DateTime(ticks) : utc;
        return local.ToString(local.Year == Engine.Clock.Now.Year ? "d MMM HH:mm" : "d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>A label that shows its text as it stands (player names may hold anything).</summary>
    protected Label Text(SceneObject parent, string name, string text, float size, Vector2 box, Vector2 at, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var label = UiKit.Label(Engine, name, parent, "", size, box, at, color, alignment, bold);
        label.RichText = false;
        label.WordWrap = false;
        label.Text = text;
        return label;
    }

    public Button Button(SceneObject parent, string name, string caption, Vector2 size, Vector2 at, Color edge, Action onClick,
        float fontSize = 38)
    {
        var button = UiKit.Button(Engine, name, parent, caption, size, at, edge, onClick);
        button.Owner.FindChild("Text")!.GetComponent<Label>()!.FontSize = fontSize;
        return button;
    }

    /// <summary>A one-line text input with a neon rim and a muted hint while empty.</summary>
    protected TextField Field(SceneObject parent, string name, string hint, Vector2 size, Vector2 at, int limit) =>
        UiKit.TextField(Engine, name, parent, size, at, hint, limit, UiKit.PanelFill, UiKit.Cyan, 36);

    /// <summary>A row's plate: dark, or lit in magenta for the player's own row.</summary>
    protected SceneObject Plate(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var o = UiKit.Box(Engine, name, parent, size, at);
        o.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.ButtonFill;
            i.RaycastTarget = false;
        });
        return o;
    }

    protected static void Light(SceneObject plate, bool own) =>
        plate.GetComponent<Image>()!.Color = own ? ServicesOverlays.OwnRowFill : UiKit.ButtonFill;

    protected static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
