using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The health bar of a fighter, drawn through the material float "_FillAmount".</summary>
public class HpView : Behaviour
{
    public const string FillAmountProperty = "_FillAmount";

    public SpriteRenderer? sprite_renderer;
    public Material? material;
    public Transform? transform_hp_bar;
    public int id_fill;
    public bool is_enabled_hp_bar;
    private float _target = float.NaN;

    protected override void OnCreated() => EnsureMaterial();

    private Material? EnsureMaterial()
    {
        if (material is null && sprite_renderer is not null)
        {
            material = sprite_renderer.Material;
            id_fill = Material.PropertyId(FillAmountProperty);
            material.SetFloat(FillAmountProperty, material.GetFloat(id_fill));
        }
        return material;
    }

    /// <summary>The fill shown now (0..1).</summary>
    public float Fill => EnsureMaterial()?.GetFloat(id_fill) ?? 0f;

    public void Enable()
    {
        transform_hp_bar?.GameObject.SetActive(true);
        is_enabled_hp_bar = true;
    }

    public void Disable()
    {
        transform_hp_bar?.GameObject.SetActive(false);
        is_enabled_hp_bar = false;
    }

    /// <summary>Fills the bar over 0.2 s when the value differs from the last one it was given.</summary>
    public void Refill(float value)
    {
        var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (v != _target) DoFill(v, true);
    }

    /// <summary>Fills the bar, over 0.2 s or at once; a bar filled below 1 shows itself.</summary>
    public void DoFill(float value, bool is_use_animation)
    {
        // A fighter without HP would divide by 0: keep the fill a real fraction.
        if (float.IsNaN(value)) value = 0f;
        value = Math.Clamp(value, 0f, 1f);
        _target = value;
        var m = EnsureMaterial();
        if (m is not null)
        {
            World.Tweens.Complete(m, true);
            if (is_use_animation) m.TweenFloat(id_fill, value, VariablesEnums.FillAmountDurationFade);
            else m.SetFloat(id_fill, value);
        }
        if (value < 1f && !is_enabled_hp_bar) Enable();
    }
}
