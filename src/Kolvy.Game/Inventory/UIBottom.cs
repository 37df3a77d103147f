/*
 * Runs the craft box, whose charges refill on a countdown, and answers the taps on the bottom
 * bar's buttons. OnLateFrame counts time_craft down from max_time_craft, adds a charge when it
 * passes below zero and stops at max_item_craft; InteractCraftItem spends a charge and starts the
 * countdown again. Init sets the starting values, and RefreshGear then shortens the interval
 * through the static GenericGameParams.time_craft_reduced, which both interval formulas read. The
 * other buttons open or close dialogs and report to the tutorials, which take their pointing
 * positions from the getters at the end.
 */
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// The bottom bar: the craft box with its charges and refill timer, the shop, boost, gears and skills
/// buttons, and the points the tutorials show.
/// </summary>
public class UIBottom : Behaviour
{
    /// <summary>
    /// Device preference read by InteractGears: any value other than 0 keeps the gears tutorial
    /// from being started there.
    /// </summary>
    public const string HowToGearsPreference = "HowToGears";
    private const int CoolDownGearId = 1;

    // Scene data.
    public TextLabel? text_number_craft_item;
    public TextLabel? craft_level;
    public Image? image_craft_process;
    public Transform? image_order_process;
    public Transform? image_gears_screen;
    public Transform? image_skills_screen;
    public Transform? image_skills_screen_close;
    public Transform? armor_tab_tuto;
    public Transform? shield_tab_tuto;
    public Transform? trinket_tab_tuto;

    // Run time.
    public float time_craft;
    /// <summary>
    /// Seconds one charge takes. time_craft holds what is left of the current one.
    /// </summary>
    public float max_time_craft;
    public int number_item_craft;
    public int max_item_craft;
    /// <summary>
    /// True while the box is refilling, false when it is full and the countdown stands still. It
    /// does not tell whether a charge can be spent; number_item_craft does.
    /// </summary>
    public bool is_ready;

    private static GameConfig Config => GameConfig.Instance ?? new GameConfig();

    protected override void OnCreated()
    {
        // Init comes first because the text below is built from the counts it sets.
        Init();
        RefreshUICraft();
    }

    /// <summary>
    /// Init uses the plain base time; the gear's reduction and a running bonus come in here.
    /// </summary>
    protected override void OnFirstFrame() => RefreshGear(CoolDownGearId);

    protected override void OnDestroyed()
    {
        // Removing this component takes its whole object with it. The test avoids a second request
        // when the object itself is already being destroyed.
        if (GameObject.IsAlive && !GameObject.DestroyRequested) GameObject.Destroy();
    }

    public void Init()
    {
        var config = Config;
        max_time_craft = config.max_time_craft / 2f;
        // The countdown starts at the full base while the interval is half of it. RefreshGear on
        // the first frame cuts it down: with a base of 10 and no reduction or bonus, 10 becomes 5.
        time_craft = config.max_time_craft;
        var capacity = config.GETMaximum_item_craft();
        // The box starts one charge short, for example 4/5, which is why is_ready starts true.
        number_item_craft = capacity - 1;
        max_item_craft = capacity;
        is_ready = true;
        setCraftLevelUI();
    }

    /// <summary>
    /// The cool-down gear shortens the refill interval; other gears do nothing here. While the craft-speed bonus
    /// runs the interval stays the bonus one, with the new reduction.
    /// </summary>
    public void RefreshGear(int gear_id)
    {
        if (gear_id != CoolDownGearId) return;
        var config = Config;
        var value = UserDataSecure.Instance?.GetValueGear(CoolDownGearId) ?? 0f;
        // The gear value is a fraction of the base time. This must be stored before the next line,
        // since both interval methods read it: base 10 and value 0.2 store 2, giving 4 seconds
        // normally and 2 with the bonus.
        GenericGameParams.time_craft_reduced = config.max_time_craft * value;
        max_time_craft = UserDataSecure.Instance is { isActiveCraftBonus: true } ? CraftBonusSeconds() : NormalCraftSeconds();
        // A shorter interval also cuts the countdown in progress, which keeps the bar's fill at 1
        // or below. A longer one leaves the remaining time alone.
        if (time_craft > max_time_craft) time_craft = max_time_craft;
    }

    /// <summary>The normal interval: the base less the gear's reduction, halved.</summary>
    public static float NormalCraftSeconds()
    {
        var config = GameConfig.Instance ?? new GameConfig();
        return (config.max_time_craft - GenericGameParams.time_craft_reduced) / 2f;
    }

    /// <summary>The craft-speed bonus interval: whole seconds of the base less the gear's reduction, divided by 3.</summary>
    public static int CraftBonusSeconds()
    {
        var config = GameConfig.Instance ?? new GameConfig();
        // The cast applies to the difference, and the division is then between integers, so both
        // steps round down: 9.5 becomes 9 and gives 3, while 8 gives 2. A difference below 3 gives
        // 0.
        return (int)(config.max_time_craft - GenericGameParams.time_craft_reduced) / 3;
    }

    /// <summary>
    /// Leaves time_craft alone, so the new length counts in full from the next charge on.
    /// </summary>
    public void SetMaxCraftTime(int seconds) => max_time_craft = seconds;

    /// <summary>The box takes the configured capacity; a box below it refills again.</summary>
    public void refreshMaxItemCraftSize()
    {
        max_item_craft = Config.GETMaximum_item_craft();
        if (number_item_craft < max_item_craft)
        {
            // A box that stood full begins a whole interval; one already refilling keeps its
            // remaining time. Going from 5/5 to a capacity of 7 shows 5/7 and starts a fresh
            // countdown.
            if (!is_ready) time_craft = max_time_craft;
            is_ready = true;
        }
        else is_ready = false;
        RefreshUICraft();
    }

    public void setCraftLevelUI()
    {
        if (craft_level is null) return;
        var level = UserDataSecure.Instance?.user_item_craft_level ?? 1;
        craft_level.Text = AppLanguages.Text_lvl_short_point + level.ToString(CultureInfo.InvariantCulture);
    }

    public void RefreshUICraft()
    {
        if (text_number_craft_item is null) return;
        text_number_craft_item.Text = number_item_craft.ToString(CultureInfo.InvariantCulture) + "/" + max_item_craft.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnLateFrame()
    {
        if (!is_ready) return;
        time_craft -= World.Time.DeltaTime;
        // The bar empties from 1 to 0 as the charge comes closer. An interval of 0 would divide by
        // zero, so the bar is then drawn empty.
        if (image_craft_process is not null) image_craft_process.FillAmount = max_time_craft > 0f ? time_craft / max_time_craft : 0f;
        if (time_craft >= 0f) return;
        // Restarts from the full interval and drops the overshoot, so a long frame yields one
        // charge at most. With 0.02 left and a frame of 0.05, one charge is added and the next
        // takes the whole interval.
        time_craft = max_time_craft;
        number_item_craft++;
        // time_craft has just been reset, so the countdown rests at a full interval until a charge
        // is spent.
        if (number_item_craft >= max_item_craft) is_ready = false;
        RefreshUICraft();
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>The craft box tap: spends a charge for one crafted item, when the current tab has room.</summary>
    public void InteractCraftItem()
    {
        if (number_item_craft > 0)
        {
            var inventory = Inventory.Instance;
            // The order matters: the room check comes before crafting, and the charge is taken
            // after InstanceCraftItem reports success, so a refused tap costs nothing.
            if (inventory is not null && !inventory.NoticeMaxEquipmentInInventory() && inventory.InstanceCraftItem())
            {
                number_item_craft--;
                // Spending from a full box sets the stopped countdown going; one already running
                // is not restarted.
                if (!is_ready) is_ready = true;
                RefreshUICraft();
                SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Craft_item);
                Tutorial.InstanceAwake()?.IsTapChestCraft = true;
                inventory.orderItemsByLevel();
            }
        }
        else MessageExtension.DisplayMessage(AppLanguages.Text_not_have_item);
        // Played on every tap, whether or not an item was crafted; a success adds the craft sound.
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public void InteractShop() => Toggle(DialogEnum.DialogId.Shop);

    public void InteractBoost() => Toggle(DialogEnum.DialogId.Boost);

    public void InteractGears()
    {
        var tutorial = Tutorial.InstanceAwake();
        tutorial?.IsTouchedGears = true;
        // Starting the tutorial does not replace the toggle below: the dialog opens or closes on
        // this tap either way.
        if (!TutorialManagerExtension.IsTutorialCompleted(TutorialEnums.TutorialId.HowToGears)
            && World.Preferences.GetInt(HowToGearsPreference, 0) == 0)
            TutorialManagerExtension.ExecuteTutorial(TutorialEnums.TutorialId.HowToGears);
        ToggleDialog(DialogEnum.DialogId.Gears);
        if (tutorial is { _IsTutoGearUI: true }) tutorial.DisableHand();
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public void InteractSkills()
    {
        // Closing returns early, without the touch sound and without reporting to the tutorial.
        if (DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Skills))
        {
            DialogExtension.DisableDialog(DialogEnum.DialogId.Skills);
            return;
        }
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        var tutorial = Tutorial.InstanceAwake();
        // With no tutorial object the test fails and the dialog simply opens. When the tutorial
        // does start, this method returns without opening the dialog or setting IsTouchedSkills.
        if (tutorial is { runningTutorial: false } && !TutorialManagerExtension.IsTutorialCompleted(TutorialEnums.TutorialId.HowToSkills)
            && !tutorial.IsHeldUntilNextScene(TutorialEnums.TutorialId.HowToSkills))
        {
            TutorialManagerExtension.ExecuteTutorial(TutorialEnums.TutorialId.HowToSkills);
            return;
        }
        DialogExtension.EnableDialog(DialogEnum.DialogId.Skills);
        tutorial?.IsTouchedSkills = true;
    }

    private static void Toggle(DialogEnum.DialogId id)
    {
        ToggleDialog(id);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    /// <summary>
    /// Kept apart from Toggle so that InteractGears can play the sound itself, after the tutorial
    /// hand is dealt with.
    /// </summary>
    private static void ToggleDialog(DialogEnum.DialogId id)
    {
        if (DialogExtension.IsDialogEnabled(id)) DialogExtension.DisableDialog(id);
        else DialogExtension.EnableDialog(id);
    }

    // ---------------------------------------------------------------- tutorial anchors

    public Vector3 GetPositionCraftBox() => image_craft_process?.Transform.Position ?? Vector3.Zero;
    /// <summary>
    /// Like the other anchor getters, falls back to the zero vector when the anchor is not set,
    /// which a caller cannot tell from a real position at the origin.
    /// </summary>
    public Vector3 GetPositionOrder() => image_order_process?.Position ?? Vector3.Zero;
    public Vector3 GetPositionGearsIco() => image_gears_screen?.Position ?? Vector3.Zero;
    public Vector3 GetPositionSkillsIco() => image_skills_screen?.Position ?? Vector3.Zero;
    public Vector3 GetPositionSkillsCloseIco() => image_skills_screen_close?.Position ?? Vector3.Zero;
    public Vector3 GetPositionArmorCTATuto() => armor_tab_tuto?.Position ?? Vector3.Zero;
    public Vector3 GetPositionShieldCTATuto() => shield_tab_tuto?.Position ?? Vector3.Zero;
    public Vector3 GetPositionTrinketCTATuto() => trinket_tab_tuto?.Position ?? Vector3.Zero;
}
