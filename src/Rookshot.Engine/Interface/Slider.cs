using Rookshot.Engine.Core;

namespace Rookshot.Engine.Interface;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill image whose anchors span the filled
/// fraction of the slider's rectangle along its direction (the other axis is left as laid out).
/// </summary>
public sealed class Slider : Component
{
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;
    [Serialized] private float _value;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private Image? _fill;
    [Serialized] private SliderDirection _direction = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value;
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Value = _value;
        }
    }

    /// <summary>The value, kept within [min, max] (rounded when whole numbers are asked for).</summary>
    public float Value
    {
        get => _value;
        set
        {
            float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
            float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
            if (_wholeNumbers) v = MathF.Round(v);
            bool changed = v != _value;
            _value = v;
            UpdateFill();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public Image? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateFill();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateFill();
        }
    }

    /// <summary>Raised when the value changes.</summary>
    public event Action<float>? ValueChanged;

    private void UpdateFill()
    {
        if (_fill?.Transform is not RectTransform fill) return;
        float t = NormalizedValue;
        var min = fill.AnchorMin;
        var max = fill.AnchorMax;
        switch (_direction)
        {
            case SliderDirection.LeftToRight: min.X = 0f; max.X = t; break;
            case SliderDirection.RightToLeft: min.X = 1f - t; max.X = 1f; break;
            case SliderDirection.BottomToTop: min.Y = 0f; max.Y = t; break;
            case SliderDirection.TopToBottom: min.Y = 1f - t; max.Y = 1f; break;
        }
        if (min != fill.AnchorMin || max != fill.AnchorMax) fill.SetAnchors(min, max);
    }

    internal override void OnAttachedLive() => Value = _value;
}
