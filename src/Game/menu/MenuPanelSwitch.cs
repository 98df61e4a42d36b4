using System.Numerics;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// Shows and hides the menu's panels as the flags of the animation controller on its object say: a panel pops
/// in when its flag turns on and shrinks away before it hides when it turns off. It also knows which open panel
/// was opened last, which the back key closes.
/// </summary>
public sealed class MenuPanelSwitch : Component
{
    public const float OpenSeconds = 0.18f;
    public const float CloseSeconds = 0.12f;
    private const float SmallScale = 0.88f;

    private sealed class Entry(string flag, SceneObject panel, SceneObject frame, bool topLevel)
    {
        public readonly string Flag = flag;
        public readonly SceneObject Panel = panel;
        public readonly SceneObject Frame = frame;
        public readonly bool TopLevel = topLevel;
        public bool Shown;
        public long OpenedAt;
    }

    private readonly List<Entry> _entries = new();
    private Animator? _animator;
    private long _opened;

    /// <summary>
    /// Binds a panel to a flag. <paramref name="frame"/> is the part that pops (the whole panel when null); a
    /// page inside another panel is not top-level and is left to its panel when the back key is pressed.
    /// </summary>
    public void Add(string flag, SceneObject panel, SceneObject? frame = null, bool topLevel = true)
    {
        _entries.Add(new Entry(flag, panel, frame ?? panel, topLevel));
        // A top-level panel holds the input while it is open (not while it shrinks away) and closes on the back key.
        if (topLevel) panel.AddComponent<Overlay>(o => o.Close = () => _animator?.SetBool(flag, false));
    }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        foreach (var e in _entries)
        {
            e.Shown = Wanted(e);
            e.Panel.SetActive(e.Shown);
        }
    }

    protected override void LateUpdate()
    {
        foreach (var e in _entries)
        {
            var wanted = Wanted(e);
            if (wanted == e.Shown) continue;
            e.Shown = wanted;
            if (wanted) Open(e);
            else Close(e);
        }
    }

    /// <summary>The flag of the top-level panel opened last among those open; null when none is.</summary>
    public string? TopmostOpenFlag()
    {
        Entry? top = null;
        foreach (var e in _entries)
            if (e.TopLevel && Wanted(e) && (top == null || e.OpenedAt > top.OpenedAt)) top = e;
        return top?.Flag;
    }

    private bool Wanted(Entry e) => _animator != null && _animator.GetBool(e.Flag);

    private void Open(Entry e)
    {
        e.OpenedAt = ++_opened;
        Engine.Tweens.KillAll(e.Frame);
        e.Panel.SetActive(true);
        if (e.Panel.GetComponent<Overlay>() is { } overlay) overlay.Enabled = true;
        e.Frame.Transform.LocalScale = new Vector3(SmallScale, SmallScale, 1);
        Engine.Tweens.Scale(e.Frame, Vector3.One, OpenSeconds).SetEase(Ease.OutBack);
    }

    private void Close(Entry e)
    {
        Engine.Tweens.KillAll(e.Frame);
        if (!e.Panel.ActiveSelf) return;
        if (e.Panel.GetComponent<Overlay>() is { } overlay) overlay.Enabled = false;
        Engine.Tweens.Scale(e.Frame, new Vector3(SmallScale, SmallScale, 1), CloseSeconds).SetEase(Ease.InQuad).OnComplete(() =>
        {
            if (e.Shown) return;
            e.Panel.SetActive(false);
            e.Frame.Transform.LocalScale = Vector3.One;
        });
    }
}
