/*
 * Shows the coin and gem balances and counts towards them in small steps while rewards fly in. The
 * Refresh methods jump straight to the saved balance; the Add methods move a target, split the
 * distance into steps and start a counting routine if none runs. Each counter shares its fields
 * between the Add method and its routine, so a target moved during counting is picked up without a
 * restart. The remaining methods give the flying icons a destination and handle the shop, arena
 * and leaderboard buttons.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Settings;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The top bar: coin and gem counters that count toward the saved balances, the shop, arena and leaderboard buttons.
/// </summary>
public sealed class UITop : Behaviour
{
    public const int MaxCountSteps = 20;
    public const string PoolFxContainerTag = "PoolFxGO";

    public TextLabel? text_value_coins;
    public Transform? transform_coin;
    public TextLabel? text_value_diamond;
    public Transform? transform_diamond;

    /// <summary>
    /// temp_coin is the number on screen and temp_target_coin the number it counts to; the other
    /// two are the steps left and the amount per step. The diamond fields work the same way.
    /// </summary>
    public int temp_coin, temp_target_coin, times_offset_coin, offset_value_coin;
    public bool is_coin_animation_running;
    public int temp_diamond, temp_target_diamond, times_offset_diamond, offset_value_diamond;
    public bool is_diamond_animation_running;

    private Routine? _coinRoutine;
    private Routine? _diamondRoutine;

    protected override void OnCreated()
    {
        is_coin_animation_running = false;
        is_diamond_animation_running = false;
    }

    protected override void OnFirstFrame()
    {
        RefreshUICoins();
        RefreshUIDiamond();
    }

    // No counting, countdown or tutorial routine outlives the main scene.
    protected override void OnDestroyed() => World.Scheduler.KillAll();

    private static int SavedCoins => UserDataSecure.Instance?.Coin ?? 0;
    private static int SavedDiamonds => UserDataSecure.Instance?.Diamond ?? 0;

    private static void Write(TextLabel? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void RefreshUICoins()
    {
        temp_coin = temp_target_coin = SavedCoins;
        Write(text_value_coins, temp_coin);
        // Clearing the flag ends the step loop of a routine still running; its last write then
        // shows the target, which was just set to the saved balance.
        is_coin_animation_running = false;
    }

    public void RefreshUIDiamond()
    {
        temp_diamond = temp_target_diamond = SavedDiamonds;
        Write(text_value_diamond, temp_diamond);
        is_diamond_animation_running = false;
    }

    /// <summary>Moves the coin counter's target by the value and counts toward it; called as flying coins land.</summary>
    public void AddCoinUI(int value)
    {
        // The target never passes the saved balance, so the balance must be raised before this
        // call. With 100 saved and a target of 95, adding 10 gives 100, not 105.
        temp_target_coin = Math.Clamp(temp_target_coin + value, 0, Math.Max(0, SavedCoins));
        (times_offset_coin, offset_value_coin) = Steps(temp_target_coin, temp_coin);
        // The running routine reads the step fields on each pass, so the new values above are
        // enough to redirect it.
        if (is_coin_animation_running) return;
        is_coin_animation_running = true;
        // A refresh may have cleared the flag while the old routine was still finishing; without
        // this, two routines would write the same label.
        World.Scheduler.Kill(_coinRoutine);
        _coinRoutine = World.Scheduler.Run(CountCoins(), this);
    }

    public void AddDiamondUI(int value)
    {
        temp_target_diamond = Math.Clamp(temp_target_diamond + value, 0, Math.Max(0, SavedDiamonds));
        (times_offset_diamond, offset_value_diamond) = Steps(temp_target_diamond, temp_diamond);
        if (is_diamond_animation_running) return;
        is_diamond_animation_running = true;
        World.Scheduler.Kill(_diamondRoutine);
        _diamondRoutine = World.Scheduler.Run(CountDiamonds(), this);
    }

    /// <summary>
    /// Splits the distance into 1 to MaxCountSteps equal whole steps. From 0 to 50 gives 20 steps
    /// of 2, which reach 40; the routine's final write covers the last 10. From 10 to 3 gives 7
    /// steps of -1. With no distance the minimum of 1 avoids a division by zero and yields one step
    /// of 0.
    /// </summary>
    private static (int steps, int step) Steps(int target, int shown)
    {
        var difference = target - shown;
        var steps = Math.Clamp(Math.Abs(difference), 1, MaxCountSteps);
        return (steps, difference / steps);
    }

    private IEnumerator CountCoins()
    {
        yield return null;
        while (is_coin_animation_running && times_offset_coin > 0)
        {
            temp_coin += offset_value_coin;
            times_offset_coin--;
            Write(text_value_coins, temp_coin);
            yield return null;
        }
        yield return null;
        // Lands exactly on the target, making up the remainder lost in the integer division and
        // any change of target made during the last wait.
        temp_coin = temp_target_coin;
        Write(text_value_coins, temp_coin);
        is_coin_animation_running = false;
    }

    /// <summary>
    /// Same course as CountCoins, on the diamond fields: step until none are left, then settle on
    /// the target.
    /// </summary>
    private IEnumerator CountDiamonds()
    {
        yield return null;
        while (is_diamond_animation_running && times_offset_diamond > 0)
        {
            temp_diamond += offset_value_diamond;
            times_offset_diamond--;
            Write(text_value_diamond, temp_diamond);
            yield return null;
        }
        yield return null;
        temp_diamond = temp_target_diamond;
        Write(text_value_diamond, temp_diamond);
        is_diamond_animation_running = false;
    }

    /// <summary>Target of flying coins: the coin icon, moved along with the walking hero.</summary>
    public Vector3 GetGoldIconPosition() => IconPosition(transform_coin);

    public Vector3 GetDiamondIconPosition() => IconPosition(transform_diamond);

    /// <summary>
    /// The hero's x is added so that the target keeps pace as the hero moves along; a missing icon
    /// counts as the origin.
    /// </summary>
    private Vector3 IconPosition(Transform? icon) =>
        (icon?.Position ?? Vector3.Zero) + new Vector3(FightLoopCalls.HeroX(World) + 0.6f, 0f, 0f);

    public void InteractCoins() => OpenShop();

    public void InteractDiamonds() => OpenShop();

    private static void OpenShop()
    {
        // With the shop already open, a press does nothing, not even the click sound.
        if (DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Shop)) return;
        DialogExtension.RefreshDialog();
        DialogExtension.EnableDialog(DialogEnum.DialogId.Shop);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    /// <summary>The arena button: opens the arena once the hero reaches the remote minimum level.</summary>
    public void InteractGoToPVPScene()
    {
        GameAnalytics.LogEvent("InteractGoToPVPScene", "InteractGoToPVPScene", "InteractGoToPVPScene");
        var minimum = GameConfig.Instance?.PVPAccessMinLevel ?? 0;
        var level = UserDataSecure.Instance?.level_process ?? 0;
        // A hero exactly at the minimum gets in. Without a configuration the minimum is 0, so a
        // level of 0 or more passes.
        if (level < minimum)
        {
            MessageExtension.DisplayMessage(Helper.Format(AppLanguages.TXT_pvp_min_lvl, minimum));
            return;
        }
        // Routines are stopped and the player removed before the effects are put away, and the
        // scene change comes last.
        World.Scheduler.KillAll();
        FightLoopCalls.RemovePlayer(World);
        // ToList takes a copy of the children, because returning an effect to its pool may move it
        // out of this container during the loop.
        if (World.FindWithTag(PoolFxContainerTag) is { } effects)
            foreach (var child in effects.Transform.Children.ToList())
            {
                // A pooled effect cut off in flight goes back to its pool (filed and deactivated); left only
                // deactivated, it would never be handed out again and the pool would make a new copy in its place.
                if (child.GameObject.GetComponent<PoolFxComponent>() is { } pooled) pooled.ReturnPools();
                else child.GameObject.SetActive(false);
            }
        LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_PVP);
    }

    public void InteractshowLeaderBoards()
    {
        GameAnalytics.LogEvent("InteractshowLeaderBoards", "InteractshowLeaderBoards", "InteractshowLeaderBoards");
        // A stored 0 means the leaderboard badge has not been dismissed yet; the badge manager
        // then stores 1, so later presses skip this.
        if (World.Preferences.GetInt(iWarnManager.LeaderboardPreference, 0) == 0) iWarnManager.InstanceAwake()?.removeiWarnLeaderboard();
        // The default address is used both when no settings service is registered and when its
        // address is null.
        var page = World.Services.Find<KolvySettings>()?.LeaderboardPageUrl ?? KolvySettings.Defaults().LeaderboardPageUrl;
        World.Device.OpenUrl(page);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }
}
