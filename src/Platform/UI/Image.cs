namespace CinderMarrow.Platform.UI;

/// <summary>A sprite (or a plain rectangle when there is none) tinted with the graphic's colour.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>Part drawn when the type is <see cref="ImageType.Filled"/>, 0..1 from the left or bottom.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The screen rectangle actually covered, taking the fill into account.</summary>
    public Rect FilledRect
    {
        get
        {
            var r = ScreenRect;
            if (Type != ImageType.Filled) return r;
            return FillMethod == FillMethod.Horizontal
                ? r with { Width = r.Width * _fillAmount }
                : new Rect(r.X, r.Bottom - r.Height * _fillAmount, r.Width, r.Height * _fillAmount);
        }
    }

    /// <summary>A pooled copy taken again: the original's sprite and fill.</summary>
    protected internal override void OnRecycled(Core.Component original)
    {
        base.OnRecycled(original);
        var o = (Image)original;
        Sprite = o.Sprite;
        Type = o.Type;
        FillMethod = o.FillMethod;
        FillAmount = o.FillAmount;
    }
}
