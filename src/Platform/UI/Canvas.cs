using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// Root of a UI tree drawn over the whole screen. Layout is in reference units that scale with the screen as
/// <see cref="ScaleMode"/> says. Every canvas is a root of its own, even one placed under another canvas.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasScaleMode _scaleMode;
    private float _minTextPixels;
    private float _compactScale;
    private float _referenceWidth = 1080;
    private float _referenceHeight = 1920;
    private float _match = 0.5f;
    private int _sortOrder;
    private int _cachedScreenVersion = -1;
    private int _settingsVersion;
    private int _cachedSettingsVersion = -1;
    private float _scaleFactor = 1;

    internal long Sequence = -1;

    public float ReferenceWidth
    {
        get => _referenceWidth;
        set { _referenceWidth = value > 0 ? value : 1; _settingsVersion++; }
    }

    public float ReferenceHeight
    {
        get => _referenceHeight;
        set { _referenceHeight = value > 0 ? value : 1; _settingsVersion++; }
    }

    /// <summary>0 scales with the width, 1 with the height.</summary>
    public float Match
    {
        get => _match;
        set { _match = Math.Clamp(value, 0f, 1f); _settingsVersion++; }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set { _scaleMode = value; _settingsVersion++; }
    }

    /// <summary>Text on this canvas is never drawn smaller than this many pixels high (0: no floor).</summary>
    public float MinTextPixels
    {
        get => _minTextPixels;
        set => _minTextPixels = MathF.Max(0, value);
    }

    /// <summary>
    /// Below this many screen pixels per reference unit (0: never) the window is compact: too small for the
    /// layouts made for the reference box with text held at <see cref="MinTextPixels"/>, so the rectangles that
    /// have a <see cref="UIRect.Compact"/> layout use it.
    /// </summary>
    public float CompactScale
    {
        get => _compactScale;
        set => _compactScale = MathF.Max(0, value);
    }

    /// <summary>Whether the compact layouts apply at the current screen size.</summary>
    public bool IsCompact => ScaleFactor < _compactScale;

    /// <summary>Whether the window is wider than tall, or square: the landscape layouts apply.</summary>
    public bool IsLandscape => !Engine.Screen.IsPortrait;

    /// <summary>Canvases with a higher order are drawn and hit tested on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsActiveAndEnabled) Engine.UI.CanvasOrderChanged();
        }
    }

    /// <summary>Screen pixels per reference unit for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Engine.Screen;
            if (_cachedScreenVersion != screen.Version || _cachedSettingsVersion != _settingsVersion)
            {
                _cachedScreenVersion = screen.Version;
                _cachedSettingsVersion = _settingsVersion;
                if (_scaleMode == CanvasScaleMode.Fit)
                {
                    var shortSide = MathF.Min(_referenceWidth, _referenceHeight);
                    var longSide = MathF.Max(_referenceWidth, _referenceHeight);
                    var (w, h) = screen.IsPortrait ? (shortSide, longSide) : (longSide, shortSide);
                    _scaleFactor = MathF.Min(screen.Width / w, screen.Height / h);
                }
                else
                {
                    var logW = MathF.Log2(screen.Width / _referenceWidth);
                    var logH = MathF.Log2(screen.Height / _referenceHeight);
                    _scaleFactor = MathF.Pow(2, logW + (logH - logW) * _match);
                }
            }
            return _scaleFactor;
        }
    }

    /// <summary>The canvas size in reference units.</summary>
    public System.Numerics.Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new(Engine.Screen.Width / s, Engine.Screen.Height / s);
        }
    }

    public Rect ScreenRect => new(0, 0, Engine.Screen.Width, Engine.Screen.Height);

    protected internal override void OnEnable() => Engine.UI.Register(this);

    protected internal override void OnDisable() => Engine.UI.Unregister(this);

    protected internal override void OnCloned(CloneMap map)
    {
        Sequence = -1;
        _cachedScreenVersion = -1;
    }
}
