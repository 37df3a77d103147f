using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Data;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>Wearing items in the booted game, checked against the merge-reward dialog and the saved game in the cloud.</summary>
public sealed class BestLevelDialogTests : IDisposable
{
    private const string Uid = "player-1";
    private readonly StartupWorld _w = new(Uid);

    public BestLevelDialogTests()
    {
        _w.Boot();
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        _w.Run(1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The main scene's merge-reward dialog.</summary>
    private DialogInterface MergeRewardDialog() =>
        _w.Do(() => Dialog.Instance!.dialogs[(int)DialogEnum.DialogId.MergeReward]);

    private bool Open => _w.Do(() => DialogExtension.IsDialogEnabled(DialogEnum.DialogId.MergeReward));

    private UserDataNSToSecure Stored() => JsonRecord.FromJson<UserDataNSToSecure>(_w.StoredGame(Uid)!);

    [Fact]
    public void A_new_best_level_opens_the_merge_reward_and_every_wearing_saves()
    {
        var dialog = MergeRewardDialog();
        // Freeze the fight so only the wearing writes; the cloud's completions still arrive.
        _w.World.Time.TimeScale = 0f;
        _w.Do(() => UserDataSecure.Instance!.MaxEquipeWeapon = 4);
        _w.Run(0.5);
        var bar = _w.Do(() => _w.World.FindObjectOfType<UIMid>())!;
        var writes = _w.Cloud!.GameWritesDone;

        _w.Do(() => bar.SetEquipment(TabInventoryId.Weapons, new EquipementUserDataDetail(5), false));
        _w.Run(0.5);
        Assert.Equal(writes + 1, _w.Cloud.GameWritesDone);
        Assert.Equal((5, 5), (Stored().MaxEquipeWeapon, Stored().weapon_equipment_char_level));
        // The dialog shows after its delay in game time.
        _w.World.Time.TimeScale = 1f;
        Assert.True(_w.RunUntil(() => Open, 3));
        Assert.True(dialog.IsEnabled());

        // The close animates on game time.
        _w.World.Time.TimeScale = 1f;
        _w.Do(() => DialogExtension.DisableDialog(DialogEnum.DialogId.MergeReward));
        _w.Run(0.3);
        _w.World.Time.TimeScale = 0f;
        _w.Run(0.5);
        Assert.False(Open);
        writes = _w.Cloud.GameWritesDone;
        _w.Do(() => bar.SetEquipment(TabInventoryId.Weapons, new EquipementUserDataDetail(4), false));
        _w.Run(0.5);
        Assert.False(Open);
        Assert.Equal(writes + 1, _w.Cloud.GameWritesDone);
        Assert.Equal((5, 4), (Stored().MaxEquipeWeapon, Stored().weapon_equipment_char_level));
    }
}
