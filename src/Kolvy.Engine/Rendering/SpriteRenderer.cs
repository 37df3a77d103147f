namespace Kolvy.Engine.Rendering;

/// <summary>Draws a sprite in the world. Headless: it keeps what would be drawn.</summary>
public sealed class SpriteRenderer : Behaviour
{
    private Material? _material;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The material set in the scene data, possibly shared by many renderers.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: a copy of the shared one, made at first use.</summary>
    public Material Material
    {
        get
        {
            if (_material is null)
            {
                _material = SharedMaterial?.Clone() ?? new Material();
                _material.Owner = this;
            }
            return _material;
        }
        set
        {
            _material = value;
            value.Owner ??= this;
        }
    }
}
