using System.Collections;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Rendering;
using Kolvy.Figures;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Arena;

/// <summary>A match's results: both players' points, the defence shield, the two history records, the stolen item.</summary>
public partial class battleManager
{
    public const int ShieldMinutes = GameFigures.ShieldMinutes;
    public const string HistoryNode = "PVPHistory";
    public const string AttacksNode = "Attacks";
    public const string DefendsNode = "Defends";

    public int getWinnerBattlePoints() =>
        ArenaRules.WinPoints(Record?.ArenaLevel ?? 1, opponent?.levelOpponent ?? 0, Record?.isCheater ?? false);

    public int getLooserBattlePoints() =>
        ArenaRules.LossPoints(Record?.ArenaLevel ?? 1, opponent?.levelOpponent ?? 0, Record?.isCheater ?? false);

    public void setOpponentBattleData(bool isOpoonentWinner, int _deltaOpponentPoints)
    {
        if (opponent is null) return;
        UpdateBattlePoints(opponent.uid, _deltaOpponentPoints);
    }

    public void setPlayerBattleData(bool isPlayerWinner, int _deltaPlayerPoints)
    {
        if (OwnUid is { } me) UpdateBattlePoints(me, _deltaPlayerPoints);
    }

    /// <summary>
    /// Adds the delta to "users"/uid/"pvpoints" in one transaction, never below 0, when the profile exists;
    /// two results landing together both count.
    /// </summary>
    public void UpdateBattlePoints(string _uid, int _points)
    {
        if (Record?.isCheater == true) return;
        var root = FirebaseData.Instance?.kolvyFDBref;
        if (root is null || !ArenaRead.IsSafeUid(_uid))
        {
            World.Log.Warning($"points of {LogText.Quote(_uid)} not updated: no database or an unsafe uid");
            return;
        }
        var world = World;
        var profile = root.Child("users").Child(_uid);
        profile.GetValueAsync().Then(world, read =>
        {
            if (read.IsCanceled || read.IsFaulted || read.Result is not { HasChildren: true }) return;
            profile.Child("pvpoints").RunTransaction(data =>
            {
                data.Value = ArenaRules.AddPoints(PointsValue(data.Value, world), _points);
                return TransactionResult.Success(data);
            }).Then(world, t =>
            {
                if (t.IsCanceled || t.IsFaulted || !t.Result.Committed)
                {
                    world.Log.Warning($"points of {LogText.Quote(_uid)} not written: " + (t.IsFaulted ? t.ErrorText() : "not committed"));
                    return;
                }
                if (_uid != OwnUid || UI is not { } ui) return;
                ui.pvpBattlePoints = (int)PointsValue(t.Result.Snapshot.Value, world);
                ui.setBattlePointTxt();
                ui.refreshBattlePoints();
            });
        });
    }

    /// <summary>Points as stored, clamped to 0 to the most points; none counts as 0, a malformed value as 0 with a log line.</summary>
    public static long PointsValue(object? value, World? world)
    {
        switch (value)
        {
            case null: return 0;
            case long l: return Math.Clamp(l, 0, GameFigures.MaxPoints);
            case int i: return Math.Max(0, i);
            case double d when double.IsFinite(d): return (long)Math.Clamp(d, 0, GameFigures.MaxPoints);
        }
        if (long.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return Math.Clamp(n, 0, GameFigures.MaxPoints);
        world?.Log.Warning($"stored arena points {LogText.Quote(value)} are not a number; counted as 0");
        return 0;
    }

    /// <summary>
    /// Shields a beaten player until the server date plus 15 minutes; a newer shield overwrites an older one, so a
    /// player beaten again is shielded from its latest defeat on. Never the player itself (a fight against its own
    /// stored hero). A shield left unwritten (no server date, refused, failed) is logged; the player keeps what it had.
    /// </summary>
    public IEnumerator giveShield(string _opuid)
    {
        if (_opuid == OwnUid) yield break;
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, ArenaBackend.ServerDateTimeoutSeconds, answer);
        var world = World;
        if (answer.Failed)
        {
            world.Log.Warning($"shield of {LogText.Quote(_opuid)} not written: no server date");
            yield break;
        }
        if (!ArenaRead.IsSafeUid(_opuid) || FirebaseData.Instance?.kolvyFDBref is not { } root) yield break;
        var end = ArenaTime.Write(answer.Date.AddMinutes(ShieldMinutes));
        root.Child("users").Child(_opuid).Child("PVPDefenseShield").SetValueAsync(end).Then(world, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
                world.Log.Warning($"shield of {LogText.Quote(_opuid)} not written: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
        });
    }

    /// <summary>
    /// The end of a fight in the cloud: noted in the saved game with the stolen item (one write holds both), then both
    /// history records in one update, the shield of a beaten unprotected opponent once its defence record is stored,
    /// and both players' points, the opponent's first (see <see cref="UnfinishedChanges.GoOnWithFight"/>). Both records
    /// are dated alike, on the server's time as the cloud client estimates it: a phone whose clock runs ahead still
    /// dates its fights no later than the server's now.
    /// </summary>
    private void EndFight(string me, opponentData o, UserDataSecure record, bool isWinner, int stars, int own, int theirs)
    {
        var dated = ArenaTime.Write(ArenaTime.ServerNow(World));
        var attack = HistoryEntry(me, true, isWinner, stars, own, o.levelOpponent, o.uid, o.pseudoOpponent, "", o.characterOpponent, dated);
        var defence = HistoryEntry(o.uid, false, !isWinner, stars, theirs, record.ArenaLevel, me, record.user_pseudo,
            World.Preferences.GetString(FirebaseData.UserCountryPreference), record.last_id_char_played, dated);
        if (attack is not { } a || defence is not { } d)
        {
            SaveGame.Save();
            return;
        }
        var change = UnfinishedChanges.NoteFight(record, o.uid, a.Key, a.Record, d.Key, d.Record, own, theirs, withPoints: !record.isCheater);
        var shield = isWinner && !o.isUnderProtection ? o.uid : null;
        var world = World;
        UnfinishedChanges.GoOnWithFight(world, change, repeat: false,
            recordsStored: shield is null ? null : () => world.Scheduler.Run(giveShield(shield), this),
            ownPointsStored: points =>
            {
                if (UI is not { } ui) return;
                ui.pvpBattlePoints = points;
                ui.setBattlePointTxt();
                ui.refreshBattlePoints();
            },
            next: () => { });
    }

    /// <summary>One record and its new generated key in &lt;uid&gt;/"PVPHistory"/"Attacks" or "Defends"; none for an unsafe uid.</summary>
    private (string Key, battleHistory Record)? HistoryEntry(string _uid, bool isAttacker, bool isWinner, int _stars, int resultPoints,
        int _opponentLevel, string _opponentUID, string _opponentPseudo, string _opponentCountry, int _charID, string datetime)
    {
        if (FirebaseData.Instance?.kolvyFDBrefSave is not { } save || !ArenaRead.IsSafeUid(_uid))
        {
            World.Log.Warning($"history of {LogText.Quote(_uid)} not written: no database or an unsafe uid");
            return null;
        }
        var record = new battleHistory(isWinner, Record?.isCheater ?? false, _stars, resultPoints, _opponentLevel, _opponentUID,
            _opponentPseudo, _opponentCountry, _charID, datetime);
        var key = save.Child(_uid).Child(HistoryNode).Child(isAttacker ? AttacksNode : DefendsNode).Push().Key ?? "";
        return (key, record);
    }

    /// <summary>Chooses and shows the stolen item, grants it to a winner and prices its double reward.</summary>
    public void setStolenItem(bool _isWinner, bool _opponentUnderProtection)
    {
        var o = opponent;
        if (o is null || o.equipedArmor == 0 && o.equipedWeapon == 0 && o.equipedShield == 0)
        {
            NoStolenItem(AppLanguages.TXT_PVP_dontstealnaked);
            return;
        }
        if (_opponentUnderProtection)
        {
            NoStolenItem(AppLanguages.TXT_PVP_underprotection);
            return;
        }
        var k = World.Random.Range(1, 5);
        stolenItemType = k;
        var config = GameConfig.Instance ?? new GameConfig();
        var (best, highest, term) = k switch
        {
            1 => (o.MaxEquipeWeapon, config.max_weapons_level, AppLanguages.TXT_PVP_stoleweapon),
            2 => (o.MaxEquipedArmor, config.max_armor_level, AppLanguages.TXT_PVP_stolearmor),
            3 => (o.MaxEquipeShield, config.max_shield_level, AppLanguages.TXT_PVP_stoleshield),
            _ => (o.MaxEquipeTrinket, config.max_trinket_level, AppLanguages.TXT_PVP_stoleaccessory),
        };
        var n = ArenaRules.StolenLevel(best, highest);
        if (IMGStolenLEquipmentImage is not null)
        {
            IMGStolenLEquipmentImage.Enabled = true;
            IMGStolenLEquipmentImage.Sprite = looks?.ItemIcon(k, n);
        }
        SetText(TXTStolenText, term + " " + Decimal(n));
        if (_isWinner && Record is { } record) record.SetEquipment(new EquipementUserDataDetail(n), (TabInventoryId)k);
        stolenItemLevel = n;
        SetText(TXTStolenLevel, AppLanguages.Text_lvl_short + Decimal(n));
        doubleRewardCost = ArenaRules.DoubleRewardCost(Record?.level_process ?? 1, n);
        SetText(TXTDoubleRewardCost, Decimal(doubleRewardCost));
        if (IMGStolenLEquipmentImage is not null)
            IMGStolenLEquipmentImage.Color = _isWinner ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f);
        if (!_isWinner) SetText(TXTStolenText, AppLanguages.TXT_PVP_wintosteal + " " + Decimal(n));
    }

    private void NoStolenItem(string text)
    {
        if (IMGStolenLEquipmentImage is not null)
        {
            IMGStolenLEquipmentImage.Sprite = null;
            IMGStolenLEquipmentImage.Enabled = false;
        }
        SetText(TXTStolenLevel, "");
        SetText(TXTStolenText, text);
        if (BTNDoubleReward is not null) BTNDoubleReward.Interactable = false;
    }
}
