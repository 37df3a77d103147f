using System.Globalization;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>Plays the death; its end restarts the level, and leaving it wears the equipment when a boss was the killer.</summary>
public class PlayerDie : PlayerState
{
    public AnimationHelper? animation_helper;
    public Enemy? enemy;
    public Player? player;

    /// <summary>Taken when the death starts: the killer object may be reused before the hero respawns.</summary>
    public bool killed_by_boss;

    public override void Start()
    {
        player = Hero;
        enemy = player.enemy;
        killed_by_boss = enemy?.is_boss ?? false;
        animation_helper = player.animation_helper;
        if (animation_helper is not null) animation_helper.OnEndAnimation += OnEnd;
        animation_helper?.PlayAnimation(player.int_key_die, 0);
        Figure?.SetTrigger(Player.ParamDieBack);
        Figure?.SetBool(Player.ParamDieBack, true);
        if (GenericGameParams.IsVibrationOn) player.World.Device.Vibrate();
    }

    private void OnEnd() => GameManager.Instance?.RefreshGame(true);

    public override void End()
    {
        // The killer is not kept: it would keep its scene alive after that scene is unloaded.
        enemy = null;
        if (animation_helper is not null) animation_helper.OnEndAnimation -= OnEnd;
        Figure?.SetBool(Player.ParamWalk, true);
        var level = UserDataSecure.Instance?.level_process ?? 0;
        GameAttribution.SendEvent("game_fail",
            ("Lv", level.ToString(CultureInfo.InvariantCulture)),
            ("isBoss", killed_by_boss ? "True" : "False"),
            ("Fail_times", "1"));
        if (killed_by_boss) WearEquipment();
    }

    private static void WearEquipment() => Inventory.Inventory.InstanceAwake()?.reduceDurabilityEquipment();
}
