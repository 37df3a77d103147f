/*
 * Fills the skills dialog with pooled cards and handles its closing. Init walks the skill
 * definitions, sets up a card for each one it can, and then stacks them in the scrolling content.
 * It appends to the card list without clearing it, so it must run only once per dialog.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Adventure;

/// <summary>The skills dialog (dialog 3): one pooled card per skill definition, built once.</summary>
public sealed class UISkill : DialogBase
{
    /// <summary>
    /// Counts skill definitions, not built cards, so a skipped definition does not shift it.
    /// </summary>
    public const int TutorialCardIndex = 2;

    public LayoutRect? transform_content_skill;
    public readonly List<SkillProperty> cards = new();

    public override void Init()
    {
        base.Init();
        var data = AppManager.InstanceAwake();
        var count = data?.GetLengthHeroSkill() ?? 0;
        for (var i = 0; i < count; i++)
        {
            // Data cannot be null here, since the count is then 0 and the loop never runs.
            var skill = data!.GetSkillByIndex(i);
            if (skill is null) continue;
            var pooled = PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Skill_property, false);
            var card = pooled?.GetComponent<SkillProperty>();
            if (pooled is null || card is null) continue;
            pooled.SetParent(transform_content_skill?.Transform, worldPositionStays: false);
            // The card is filled while still inactive and switched on last, so it never shows old
            // content.
            card.Init(skill);
            if (i == TutorialCardIndex && Tutorial.InstanceAwake() is { } tutorial) tutorial.skillsCTA = card.getLevelUpCtaPosition();
            pooled.LocalScale = System.Numerics.Vector3.One;
            pooled.GameObject.SetActive(true);
            cards.Add(card);
        }
        if (transform_content_skill is { } content)
        {
            // Shifts the content down by half its height: a height of 600 gives y = -300.
            content.AnchoredPosition = new System.Numerics.Vector2(0f, -0.5f * content.Size.Y);
            Scenes.ScreenLayout.StackCards(content, cards.Select(c => c.GameObject).ToList());
        }
    }

    public void InteractClose()
    {
        Tutorial.InstanceAwake()?.IsClosedSkills = true;
        DialogExtension.DisableDialog(DialogEnum.DialogId.Skills);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }
}
