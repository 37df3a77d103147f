/*
 * Fills a dialog with boost cards and tells them when it is open. Init takes one pooled card per
 * entry of the boost data, fills it and stacks the cards in the content rect. Enable and Disable
 * then only flip is_enabled on those same cards, so a boost's countdown is not stopped by closing
 * the dialog.
 */
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The boosts dialog (dialog 6): one pooled card per remote boost definition.</summary>
public sealed class Boost : DialogBase
{
    public LayoutRect? transform_content_boost;
    public List<BoostProperty> _boost = new();

    public override void Init()
    {
        base.Init();
        _boost = new List<BoostProperty>();
        var data = AppManager.InstanceAwake();
        // Without an AppManager the count is 0, so the loop is skipped and data is never null
        // inside it.
        var count = data?.GetSizeBoostData() ?? 0;
        for (var i = 0; i < count; i++)
        {
            var pooled = PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Boost_property, false);
            var card = pooled?.GetComponent<BoostProperty>();
            if (pooled is null || card is null) return;
            card.Init(data!.GetBoostDataWithIndex(i));
            pooled.SetParent(transform_content_boost?.Transform, worldPositionStays: false);
            pooled.LocalScale = System.Numerics.Vector3.One;
            pooled.GameObject.SetActive(true);
            _boost.Add(card);
        }
        if (transform_content_boost is { } content)
        {
            // Moves the content down by half its height: one 800 high is put at y = -400.
            content.AnchoredPosition = new System.Numerics.Vector2(0f, -0.5f * content.Size.Y);
            Scenes.ScreenLayout.StackCards(content, _boost.Select(c => c.GameObject).ToList());
        }
    }

    public override void Enable()
    {
        base.Enable();
        foreach (var card in _boost) card.is_enabled = true;
    }

    public override void Disable()
    {
        base.Disable();
        foreach (var card in _boost) card.is_enabled = false;
    }

    public void InteractClose()
    {
        DialogExtension.DisableDialog(DialogEnum.DialogId.Boost);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }
}
