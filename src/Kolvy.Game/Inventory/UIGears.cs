/*
 * Builds the card list once in Init: each definition AppManager returns gets a GearProperty from
 * the global pool, which is parented, filled, scaled and shown in that order. The finished cards
 * are then stacked inside their content rectangle. InteractClose hides the dialog and leaves the
 * cards in place.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>The gears dialog: one card per gear definition of the remote "gears", built once when it is created.</summary>
public sealed class UIGears : DialogBase
{
    // Scene data.
    public Transform? transform_content_skill;

    /// <summary>The cards built, in definition order.</summary>
    public readonly List<GearProperty> cards = new();

    public override void Init()
    {
        base.Init();
        var app = AppManager.Instance;
        if (app is null)
        {
            World.Log.Warning("gears: no data manager, the dialog stays empty");
            return;
        }
        for (var i = 0; i < app.GetLengthGearSkill(); i++)
        {
            var gear = app.GetGearSkillByIndex(i);
            if (gear is null) continue;
            // The pool can yield nothing, or an object without a GearProperty; that definition is
            // then skipped, so a card's position in the list may be lower than its gear index.
            var pooled = PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Gear_property, false);
            var card = pooled?.GameObject.GetComponent<GearProperty>();
            if (card is null) continue;
            card.Transform.SetParent(transform_content_skill);
            card.Init(gear);
            // The tutorial takes its level-up target from index 0 alone, after Init has filled
            // that card.
            if (i == 0 && Tutorial.InstanceAwake() is { } tutorial) tutorial.gearCTA = card.getLevelUpCtaPosition();
            card.Transform.LocalScale = Vector3.One;
            card.GameObject.SetActive(true);
            cards.Add(card);
        }
        if (transform_content_skill?.GameObject.GetComponent<LayoutRect>() is { } content)
        {
            // Places the content half its height down: a height of 600 gives y = -300.
            content.AnchoredPosition = new Vector2(0f, -0.5f * content.Size.Y);
            Scenes.ScreenLayout.StackCards(content, cards.Select(c => c.GameObject).ToList());
        }
    }

    public void InteractClose()
    {
        DialogExtension.DisableDialog(DialogEnum.DialogId.Gears);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }
}
