namespace Kolvy.Engine.Rendering;

/// <summary>A shader's settings: a colour and named float parameters such as "_FillAmount".</summary>
public sealed class Material
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, string> _names = new();

    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The renderer this material was made for; its tweens end with it.</summary>
    public Component? Owner { get; internal set; }

    /// <summary>A stable id of a parameter name (the same in every run and world).</summary>
    public static int PropertyId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in name) h = (h ^ c) * 16777619u;
            return (int)h;
        }
    }

    public void SetFloat(string name, float value)
    {
        var id = PropertyId(name);
        _names[id] = name;
        _floats[id] = value;
    }

    public void SetFloat(int id, float value) => _floats[id] = value;

    /// <summary>The parameter's value; 0 when never set.</summary>
    public float GetFloat(string name) => GetFloat(PropertyId(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public bool HasFloat(string name) => _floats.ContainsKey(PropertyId(name));
    public bool HasFloat(int id) => _floats.ContainsKey(id);

    /// <summary>Names of the parameters set by name, for logs and tests.</summary>
    public IEnumerable<string> FloatNames => _names.Values;

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name) { Color = Color };
        foreach (var (id, v) in _floats) copy._floats[id] = v;
        foreach (var (id, n) in _names) copy._names[id] = n;
        return copy;
    }

    public override string ToString() => $"Material({Name})";
}
