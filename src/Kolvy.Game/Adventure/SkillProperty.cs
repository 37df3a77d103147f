/*
 * Shows one skill as a card and sells its next level. Init takes the owned level and effect from
 * the player's record, and Refresh fills the widgets from the fields and the skill table. A tap
 * runs InteractBuy, which hands the payment to MinusCurrency with Bought as its completion. Bought
 * writes the level to the record, saves, and moves the card on to the following level. The record
 * is the authority on what is owned, so the card is checked against it before a purchase starts.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Adventure;

/// <summary>One skill card: owned level and effect, the next level's effect and price, the buy button.</summary>
public sealed class SkillProperty : Behaviour
{
    public Skill? skill;
    /// <summary>
    /// The level on offer, one above the owned one: with level 2 owned this is 3, and the label
    /// shows 2.
    /// </summary>
    public int level;
    public int price;
    public int currency_id;
    /// <summary>
    /// Effect of the level on offer; previous_value_ability is the effect owned now.
    /// </summary>
    public float value_ability;
    public float previous_value_ability;
    public TextLabel? txt_lvl, txt_name, txt_description, txt_next_value, txt_price;
    public Image? img_icon_skill, img_icon_currency;
    public Button? buy_btn;
    public GameObject? transform_unlock, transform_max, transform_lock;

    /// <summary>
    /// Gives 0 until Init has set the skill.
    /// </summary>
    private int AbilityId => skill?.ability_id ?? 0;

    public void Init(Skill definition)
    {
        skill = definition;
        var record = UserDataSecure.Instance;
        level = (record?.GetLevelSkill(AbilityId) ?? 0) + 1;
        if (txt_name is not null) txt_name.Text = Helper.GetNameAbility((AbilityEnum.AbilityId)AbilityId);
        if (img_icon_skill is not null) img_icon_skill.Sprite = AppManager.InstanceAwake()?.GetIconSkill(AbilityId);
        previous_value_ability = record?.GetValueSkill(AbilityId) ?? 0f;
        Refresh();
    }

    private void Refresh()
    {
        if (skill is null) return;
        // Without table data the price, currency and value keep what they held before.
        if (AppManager.InstanceAwake() is { } data && skill.skill_detail.Count > 0)
        {
            var d = data.GetDataSkillDetail(skill, level);
            price = d.price;
            currency_id = d.currency_id;
            value_ability = d.value;
        }
        if (txt_lvl is not null) txt_lvl.Text = Helper.Format(AppLanguages.Text_lvl, level - 1);
        var id = (AbilityEnum.AbilityId)AbilityId;
        if (txt_description is not null) txt_description.Text = Helper.GetTextDescriptionAbility(id, previous_value_ability);
        if (txt_next_value is not null) txt_next_value.Text = Helper.GetTextNextValueAbility(id, value_ability);
        var icon = AppManager.InstanceAwake()?.GetIconCurrency((Currency.CurrencyId)currency_id);
        if (img_icon_currency is not null)
        {
            img_icon_currency.Sprite = icon;
            // Hides the image when the currency has no icon, rather than showing an empty one.
            img_icon_currency.Enabled = icon is not null;
        }
        if (txt_price is not null)
            txt_price.Text = currency_id switch
            {
                (int)Currency.CurrencyId.Free => AppLanguages.Text_free,
                (int)Currency.CurrencyId.Ads => AppLanguages.Text_watch_ads,
                _ => price.ToString(CultureInfo.InvariantCulture),
            };
        // Asks about the level on offer, not the owned one; InteractBuy makes the same test before
        // charging.
        var max = skill.IsMaxLevel(level);
        if (buy_btn is not null) buy_btn.Interactable = !max;
        transform_max?.SetActive(max);
        transform_unlock?.SetActive(!max);
    }

    /// <summary>The buy button's transform, the skills tutorial's anchor.</summary>
    public Transform? getLevelUpCtaPosition() => buy_btn?.Transform;

    /// <summary>Buys the next level through the one spending operation.</summary>
    public void InteractBuy()
    {
        Tutorial.InstanceAwake()?.IsLevelupSkills = true;
        // The record check comes first because it may change level and redraw the card; when it
        // does, this tap buys nothing and the player sees the new price before tapping again.
        if (!IsBehindTheRecord() && skill is not null && !skill.IsMaxLevel(level) && AppManager.InstanceAwake() is { } data)
        {
            // Copies for the completion, which may run after the card's fields have moved on.
            var bought = level;
            var value = value_ability;
            data.MinusCurrency((Currency.CurrencyId)currency_id, price, FirebaseData.SpentSource.Skill, () => Bought(bought, value));
        }
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    // The record owns this card's level already (the late video of a card of an earlier scene bought it): the
    // card shows what is owned now and takes nothing, so no price is paid for a level the completion would drop.
    private bool IsBehindTheRecord()
    {
        if (skill is null || UserDataSecure.Instance is not { } record) return false;
        var owned = record.GetLevelSkill(AbilityId);
        // With level 3 on offer, owning 2 is normal and passes; owning 3 means the card lags, so
        // it moves on to offer 4.
        if (owned < level) return false;
        World.Log.Info($"skills: {AbilityId} level {level} is owned already; the card shows level {owned + 1}");
        level = owned + 1;
        previous_value_ability = record.GetValueSkill(AbilityId);
        Refresh();
        return true;
    }

    /// <summary>
    /// Two taps on level 3 both carry bought = 3. The first completion raises level to 4, so the
    /// second no longer matches and is dropped.
    /// </summary>
    private void Bought(int bought, float value)
    {
        // A late completion for a level already bought (a second tap on a slow video) buys nothing more.
        if (bought != level || UserDataSecure.Instance is not { } record) return;
        previous_value_ability = value;
        // The record is written before the save and the hero refresh, so both come after the new
        // level is in place.
        record.SetSkill(AbilityId, bought, value);
        SaveGame.Save();
        GameAnalytics.LogEvent("skill_buy_" + Text(AbilityId), "level_" + Text(bought), (double)value);
        GameManager.InstanceAwake()?.RefreshHeroSkill((AbilityEnum.AbilityId)AbilityId);
        level += 1;
        var type = AbilityId switch
        {
            1 => "Vampire", 2 => "Strength", 3 => "Defender", 4 => "CritRate", 5 or 7 => "CritDamage", 6 => "Gold", _ => "",
        };
        GameAttribution.SendEvent("Skills_Level_Up", ("Type", type), ("Lv", Text(level)));
        // Loads the price and effect of the new level on offer, using the level raised above.
        Refresh();
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
