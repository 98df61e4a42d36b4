using System.Numerics;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Services;

/// <summary>
/// A full-window advert over the game: a dark canvas above every other one that catches the pointer, the
/// creative's title and body in its accent colour, and a countdown in unscaled game time. When the countdown
/// ends the button "Close Advert" appears, and a rewarded advert earns its reward; a rewarded advert can be
/// left earlier with "Skip Advert", for no reward. The advert lives on the scene object "Advert Overlay" in
/// the active scene and closes when that object goes (for example with its scene) or its advert is destroyed.
/// Main thread only.
/// </summary>
public sealed class AdOverlay
{
    public const string ObjectName = "Advert Overlay";
    public const string CloseButtonName = "Close Advert";
    public const string SkipButtonName = "Skip Advert";
    public const string TitleName = "Advert Title";
    public const string BodyName = "Advert Body";
    public const string CountdownName = "Advert Countdown";

    /// <summary>Above the game's own canvases.</summary>
    public const int SortOrder = 30000;

    private static readonly Color Backdrop = new(0.02f, 0.015f, 0.05f, 0.96f);
    private static readonly Color Panel = new(0.07f, 0.05f, 0.14f);
    private static readonly Color Muted = new(0.56f, 0.6f, 0.78f);
    private static readonly Color SkipFill = new(0.16f, 0.13f, 0.28f);
    private static readonly Color FallbackAccent = new(0.24f, 0.95f, 1f);

    private readonly Engine _game;
    private readonly StandInAd _ad;
    private double _secondsLeft;
    private int _shownSeconds = -1;
    private Label? _countdown;
    private SceneObject? _closeButton;
    private SceneObject? _skipButton;

    internal AdOverlay(Engine game, StandInAd ad, AdvertCreative creative)
    {
        _game = game;
        _ad = ad;
        Creative = creative;
        _secondsLeft = creative.Seconds;
        AccentColor = Color.TryParseHex(creative.Accent, out var accent) ? accent : FallbackAccent;
    }

    public AdvertCreative Creative { get; }
    public AdKind Kind => _ad.Kind;
    public string Title => Creative.Title;
    public string Body => Creative.Body;
    /// <summary>The creative's colour as "#RRGGBB".</summary>
    public string Accent => Creative.Accent;
    public Color AccentColor { get; }

    public AdOverlayState State { get; private set; } = AdOverlayState.Counting;
    public bool IsShowing => State != AdOverlayState.Closed;
    public bool CanClose => State == AdOverlayState.Closable;

    /// <summary>Whole and part seconds until the close button appears.</summary>
    public float SecondsLeft => (float)_secondsLeft;

    /// <summary>The scene object that carries the advert; null once it is closed.</summary>
    public SceneObject? Object { get; private set; }

    /// <summary>Closes the advert once its countdown is over; false (and nothing happens) before that.</summary>
    public bool Close()
    {
        if (State != AdOverlayState.Closable) return false;
        Finish(destroyObject: true);
        return true;
    }

    /// <summary>Closes a rewarded advert before its countdown is over: no reward is earned. False for interstitials.</summary>
    public bool Skip()
    {
        if (State != AdOverlayState.Counting || Kind != AdKind.Rewarded) return false;
        Finish(destroyObject: true);
        return true;
    }

    internal void Open()
    {
        var root = _game.Scenes.Active.CreateObject(ObjectName);
        Object = root;
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = SortOrder;
            c.MinTextPixels = LayoutCheck.MinTextPixels;
        });
        // Modal: the back key closes it once it may be closed, and never skips a reward.
        root.AddComponent<Overlay>(o => o.Close = () => Close());
        // Fills the window and catches every press, so nothing reaches the game beneath.
        Box("Advert Backdrop", root, Vector2.Zero, Vector2.One).AddComponent<Image>(i => i.Color = Backdrop);

        var panel = Box("Advert Panel", root, new Vector2(0.07f, 0.18f), new Vector2(0.93f, 0.82f));
        panel.AddComponent<Image>(i => i.Color = Panel);
        var strip = Box("Advert Accent", panel, new Vector2(0, 1), new Vector2(1, 1));
        var stripRect = strip.GetComponent<UIRect>()!;
        stripRect.SizeDelta = new Vector2(0, 14);
        stripRect.AnchoredPosition = new Vector2(0, -7);
        strip.AddComponent<Image>(i => i.Color = AccentColor);

        Text("Advert Tag", panel, new Vector2(0.06f, 0.86f), new Vector2(0.94f, 0.95f),
            Kind == AdKind.Rewarded ? "REWARDED ADVERT" : "ADVERT", 30, Muted, TextAlignment.MiddleLeft);
        Text(TitleName, panel, new Vector2(0.06f, 0.6f), new Vector2(0.94f, 0.84f), Title, 68, AccentColor,
            TextAlignment.MiddleCenter).Bold = true;
        Text(BodyName, panel, new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.6f), Body, 42, AccentColor,
            TextAlignment.UpperCenter);
        _countdown = Text(CountdownName, panel, new Vector2(0.06f, 0.19f), new Vector2(0.94f, 0.29f), "", 38, Muted,
            TextAlignment.MiddleCenter);

        _closeButton = ButtonBox(CloseButtonName, panel, "Close", AccentColor, Backdrop, Close);
        _closeButton.SetActive(false);
        if (Kind == AdKind.Rewarded) _skipButton = ButtonBox(SkipButtonName, panel, "Skip (no reward)", SkipFill, Muted, Skip);

        ShowCountdown();
        root.AddComponent<AdOverlayDriver>(d => d.Overlay = this);
    }

    internal void Tick(float unscaledDeltaTime)
    {
        if (State == AdOverlayState.Closed) return;
        if (_ad.IsDestroyed)
        {
            Finish(destroyObject: true);
            return;
        }
        if (State != AdOverlayState.Counting) return;
        _secondsLeft -= unscaledDeltaTime;
        if (_secondsLeft > 1e-6)
        {
            ShowCountdown();
            return;
        }
        _secondsLeft = 0;
        State = AdOverlayState.Closable;
        ShowCountdown();
        _skipButton?.SetActive(false);
        _closeButton?.SetActive(true);
        _ad.CountdownEnded();
    }

    /// <summary>The advert's object was destroyed from outside: the advert counts as closed.</summary>
    internal void ObjectDestroyed()
    {
        Object = null;
        if (State != AdOverlayState.Closed) Finish(destroyObject: false);
    }

    private void Finish(bool destroyObject)
    {
        State = AdOverlayState.Closed;
        var obj = Object;
        Object = null;
        if (destroyObject && obj != null) _game.Destroy(obj);
        _ad.OverlayClosed(this);
    }

    // The label changes only when the whole second shown changes.
    private void ShowCountdown()
    {
        if (_countdown == null) return;
        var whole = State == AdOverlayState.Counting ? (int)Math.Ceiling(_secondsLeft - 1e-6) : 0;
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        _countdown.Text = State != AdOverlayState.Counting
            ? Kind == AdKind.Rewarded ? "Reward earned" : ""
            : Kind == AdKind.Rewarded ? $"Reward in {whole} s" : $"Close in {whole} s";
    }

    private SceneObject Box(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var o = _game.CreateObject(name, parent.Transform);
        o.AddComponent<UIRect>(r =>
        {
            r.Stretch();
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
        });
        return o;
    }

    private Label Text(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, string text, float size,
        Color color, TextAlignment alignment) =>
        Box(name, parent, anchorMin, anchorMax).AddComponent<Label>(l =>
        {
            l.RichText = false; // the creative's text is shown as it stands
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = alignment;
            l.RaycastTarget = false;
        });

    private SceneObject ButtonBox(string name, SceneObject parent, string caption, Color fill, Color textColor, Func<bool> onClick)
    {
        var o = Box(name, parent, new Vector2(0.25f, 0.05f), new Vector2(0.75f, 0.16f));
        o.AddComponent<Image>(i => i.Color = fill);
        o.AddComponent<Button>().OnClick.AddListener(() => onClick());
        Text(name + " Label", o, Vector2.Zero, Vector2.One, caption, 40, textColor, TextAlignment.MiddleCenter).Bold = true;
        return o;
    }
}

/// <summary>Runs an advert's countdown on its scene object.</summary>
internal sealed class AdOverlayDriver : Component
{
    public AdOverlay? Overlay;

    protected internal override void Update() => Overlay?.Tick(Time.UnscaledDeltaTime);

    protected internal override void OnDestroy() => Overlay?.ObjectDestroyed();
}
