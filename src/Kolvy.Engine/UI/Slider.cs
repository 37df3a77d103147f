namespace Kolvy.Engine.UI;

/// <summary>A value between a minimum and a maximum, moved by the player or set by code.</summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>Raised with the new value whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set { _min = value; if (_max < _min) _max = _min; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; if (_min > _max) _min = _max; Value = _value; }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            Notify(ValueChanged, v, "value-changed");
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>The player drags the handle to a value; ignored unless it accepts input.</summary>
    public bool Slide(float value)
    {
        if (!AcceptsInput) return false;
        Value = value;
        return true;
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        if (WholeNumbers) v = MathF.Round(v);
        return Math.Clamp(v, _min, _max);
    }
}
