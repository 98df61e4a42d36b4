using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// A horizontal value slider: pressing or dragging the pointer across it sets the value from the pointer's x;
/// with the focus, left and right move it by <see cref="Step"/>. The fill rectangle's right anchor and the
/// handle's anchors follow the value, so they need no code of their own.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1;
    private float _value;
    private UIRect? _fill;
    private UIRect? _handle;

    public Slider() => OnValueChanged = new UIEvent<float>(this);

    /// <summary>Runs with the new value whenever <see cref="Value"/> changes.</summary>
    public UIEvent<float> OnValueChanged { get; private set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: false);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: false);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>How far one press of left or right moves the value; a twentieth of the range unless set.</summary>
    public float Step { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0;

    /// <summary>Stretched from the left edge to the value.</summary>
    public UIRect? FillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            Place();
        }
    }

    /// <summary>Centred on the value.</summary>
    public UIRect? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            Place();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Moves the value by whole steps (negative: down), as the arrow keys do.</summary>
    public void Nudge(int steps)
    {
        if (!IsInteractable) return;
        var step = Step > 0 ? Step : (_max - _min) / 20f;
        Value = _value + steps * step;
    }

    /// <summary>Sets the value from a screen position over the slider.</summary>
    internal void DragTo(Vector2 screenPosition)
    {
        if (!IsInteractable) return;
        var r = ScreenRect;
        if (r.Width <= 0) return;
        var t = Math.Clamp((screenPosition.X - r.X) / r.Width, 0f, 1f);
        Value = _min + t * (_max - _min);
    }

    /// <summary>A click by name or a submit does nothing: the value needs a position or a direction.</summary>
    internal override void OnClicked() { }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = _min;
        var v = _max >= _min ? Math.Clamp(value, _min, _max) : _min;
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value)
        {
            Place();
            return;
        }
        _value = v;
        Place();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void Place()
    {
        var t = NormalizedValue;
        if (_fill != null)
        {
            _fill.AnchorMin = Vector2.Zero;
            _fill.AnchorMax = new Vector2(t, 1);
        }
        if (_handle != null)
        {
            _handle.AnchorMin = new Vector2(t, _handle.AnchorMin.Y);
            _handle.AnchorMax = new Vector2(t, _handle.AnchorMax.Y);
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _fill = map.MapNullable(_fill);
        _handle = map.MapNullable(_handle);
        OnValueChanged = OnValueChanged.CopyFor(this);
    }
}
