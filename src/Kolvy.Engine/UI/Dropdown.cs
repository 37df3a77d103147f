namespace Kolvy.Engine.UI;

/// <summary>A choice of one text among several.</summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = new();
    private int _value;

    /// <summary>Raised with the new index whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public event Action<int>? ValueChanged;

    /// <summary>The label that shows the chosen option, if any.</summary>
    public TextLabel? Caption { get; set; }

    public IReadOnlyList<string> Options => _options;

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        SetValueWithoutNotify(_value);
    }

    public void ClearOptions()
    {
        _options.Clear();
        SetValueWithoutNotify(0);
    }

    /// <summary>The index of the chosen option (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            SetValueWithoutNotify(v);
            Notify(ValueChanged, v, "value-changed");
        }
    }

    public string? SelectedText => _value < _options.Count ? _options[_value] : null;

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        if (Caption is { IsAlive: true } c) c.Text = SelectedText ?? "";
    }

    /// <summary>The player picks an option; ignored unless it accepts input.</summary>
    public bool Choose(int index)
    {
        if (!AcceptsInput) return false;
        Value = index;
        return true;
    }

    private int Clamp(int v) => _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
}
