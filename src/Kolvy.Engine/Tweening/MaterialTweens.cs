using Kolvy.Engine.Rendering;

namespace Kolvy.Engine.Tweening;

/// <summary>Tweens of a material's parameters; the material is the target for kill and complete.</summary>
public static class MaterialTweens
{
    /// <summary>A named float parameter, such as "_FillAmount".</summary>
    public static Tween TweenFloat(this Material m, string name, float to, float seconds)
    {
        m.SetFloat(name, m.GetFloat(name)); // keeps the name for logs
        return m.TweenFloat(Material.PropertyId(name), to, seconds);
    }

    public static Tween TweenFloat(this Material m, int propertyId, float to, float seconds) =>
        new TargetTween<Material, float>(Runner(m), m, static (m, id) => m.GetFloat(id), static (m, id, v) => m.SetFloat(id, v), to, seconds,
            Lerp.Float, static m => m.Owner is { IsAlive: false }, propertyId);

    public static Tween TweenColor(this Material m, Color to, float seconds) =>
        new TargetTween<Material, Color>(Runner(m), m, static (m, _) => m.Color, static (m, _, c) => m.Color = c, to, seconds, Color.Lerp,
            static m => m.Owner is { IsAlive: false });

    private static TweenRunner Runner(Material m) =>
        m.Owner is { IsAlive: true } owner ? owner.World.Tweens : World.RequireCurrent().Tweens;
}
