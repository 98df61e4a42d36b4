using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Services;

public enum AdOverlayState
{
    /// <summary>The advert runs its countdown; it cannot be closed yet.</summary>
    Counting,
    /// <summary>The countdown is over: the close button is offered.</summary>
    Closable,
    Closed,
}

/// <summary>
/// A full-window advert over the game. It counts down the creative's seconds in unscaled game time, then offers
/// its close button; a rewarded advert earns its reward when the countdown ends. It lives on the scene object
/// "Advert Overlay" in the active scene and closes when that object goes (for example with its scene), or
/// when its advert is destroyed. Main thread only.
/// </summary>
public sealed class AdOverlay
{
    public const string ObjectName = "Advert Overlay";

    private readonly Game _game;
    private readonly StandInAd _ad;
    private double _secondsLeft;

    internal AdOverlay(Game game, StandInAd ad, AdvertCreative creative)
    {
        _game = game;
        _ad = ad;
        Creative = creative;
        _secondsLeft = creative.Seconds;
    }

    public AdvertCreative Creative { get; }
    public AdKind Kind => _ad.Kind;
    public string Title => Creative.Title;
    public string Body => Creative.Body;
    /// <summary>The creative's colour as "#RRGGBB".</summary>
    public string Accent => Creative.Accent;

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
        var obj = _game.Scenes.Active.CreateObject(ObjectName);
        Object = obj;
        obj.AddComponent<AdOverlayDriver>(d => d.Overlay = this);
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
        if (_secondsLeft > 1e-6) return;
        _secondsLeft = 0;
        State = AdOverlayState.Closable;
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
}

/// <summary>Runs an advert's countdown on its scene object.</summary>
internal sealed class AdOverlayDriver : Component
{
    public AdOverlay? Overlay;

    protected internal override void Update() => Overlay?.Tick(Time.UnscaledDeltaTime);

    protected internal override void OnDestroy() => Overlay?.ObjectDestroyed();
}
