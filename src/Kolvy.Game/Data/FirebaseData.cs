using System.Collections;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Routines;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Http;
using Kolvy.Services.Reachability;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Data;

/// <summary>
/// The cloud holder: database roots, the signed-in user, readiness, and the writes of the public profile and
/// the saved game. One write of each kind is in flight at most; saves asked for meanwhile are coalesced into
/// one more write of the whole current state when it completes; a failed write is retried at the next save
/// or when the connection comes back.
/// </summary>
public partial class FirebaseData : Singleton<FirebaseData>
{
    /// <summary>The reason of a payment.</summary>
    public enum SpentSource
    {
        Boost = 0,
        Ennemy = 1,
        ChangeName = 2,
        BuyHero = 3,
        BuyHelmet = 4,
        MergeReward = 5,
        SignInReward = 6,
        LevelUpReward = 7,
        BuyEnergy = 8,
        CoinPack = 9,
        ShareRsReward = 10,
        BonusCode = 11,
        Gear = 12,
        Skill = 13,
        LuckWheel = 16,
        BattlePVP = 17,
        CraftBonus = 18,
        Tutorial = 19,
        BuyCraftLevel2 = 20,
        RepairEquipment = 21,
        AutoMerge = 22,
        DailyReward = 23,
    }

    public const string UserDevicePreference = "user_device";
    public const string UserCountryPreference = "user_country";
    private static readonly TimeSpan CountryTimeout = TimeSpan.FromSeconds(5);

    public DatabaseReference? kolvyFDBref;
    public DatabaseReference? kolvyFDBrefSave;
    public AuthClient? auth;
    public CloudUser? firebaseUser;
    public string pseudo_ = "";
    public DataSnapshot? snapshot;
    public bool snapshotReady;
    /// <summary>A saved-game write is pending.</summary>
    public bool savingRunning;
    /// <summary>The remote configuration has been applied: saves reach the cloud from now on.</summary>
    public bool isReady;

    /// <summary>Profile writes are pending.</summary>
    public bool ProfileSavingRunning { get; private set; }
    /// <summary>The saved game changed since the last write that succeeded (or was started).</summary>
    public bool GameDirty { get; private set; }
    public bool ProfileDirty { get; private set; }
    /// <summary>A country look-up is on its way.</summary>
    public bool CountryLookupRunning { get; private set; }
    /// <summary>Saved-game writes that completed successfully, and their last JSON.</summary>
    public int GameWritesDone { get; private set; }
    public string? LastWrittenGameJson { get; private set; }

    /// <summary>The uid a sign-in switched to while its stored game is looked up: saves for it wait, as they should.</summary>
    public string? SignInLookup { get; set; }

    private IReachability? _reachability;
    private bool _heldLogged;

    /// <summary>The current user's id as the authentication service reports it now; none when nobody is signed in.</summary>
    public string? CurrentUserId => auth?.CurrentUser?.UserId;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        snapshotReady = false;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _reachability = World.Services.Find<IReachability>();
        if (_reachability is not null) _reachability.StatusChanged += OnReachabilityChanged;
    }

    protected override void OnDisabled()
    {
        if (_reachability is not null) _reachability.StatusChanged -= OnReachabilityChanged;
        _reachability = null;
        base.OnDisabled();
    }

    protected override void OnPause(bool paused)
    {
        if (paused) FlushPendingSaves();
    }

    private void OnReachabilityChanged(ReachabilityStatus status)
    {
        if (status is ReachabilityStatus.NetVerified or ReachabilityStatus.Mismatch) FlushPendingSaves();
    }

    // ---------------------------------------------------------------- binding the record to its user

    /// <summary>
    /// Makes the live record the game of the current user: saves for that user are written from now on,
    /// and one held back meanwhile is written at once.
    /// </summary>
    public void BindRecordToCurrentUser()
    {
        var uid = CurrentUserId;
        if (UserDataSecure.Instance is not { } record || string.IsNullOrEmpty(uid)) return;
        record.BoundUid = uid;
        _heldLogged = false;
        FlushPendingSaves();
    }

    /// <summary>True when the record may be written for this uid; a record that belongs to nobody yet becomes the uid's.</summary>
    private bool RecordBelongsTo(UserDataSecure record, string uid)
    {
        if (record.BoundUid.Length == 0) record.BoundUid = uid;
        if (record.BoundUid == uid) return true;
        if (!_heldLogged)
        {
            var text = $"save held: the game in memory belongs to {record.BoundUid}, not to the signed-in {uid}";
            if (uid == SignInLookup) World.Log.Info(text + " until its stored game is read");
            else World.Log.Warning(text);
            _heldLogged = true;
        }
        return false;
    }

    // ---------------------------------------------------------------- score

    public void calculatePLayerScore()
    {
        if (UserDataSecure.Instance is not { } r) return;
        r.score = r.isCheater
            ? 0
            : unchecked(r.level_process * (r.armor_equipment_char_level + r.shield_equipment_char_level + r.trinket_equipment_char_level
                + r.weapon_equipment_char_level + r.GetSkillPoints() + r.GetGearPoints() + 1));
    }

    // ---------------------------------------------------------------- public profile

    /// <summary>A real number as the profile stores it: the device culture's general form, up to 7 significant digits.</summary>
    public static string NumberText(float value, CultureInfo culture) => value.ToString("G7", culture);

    /// <summary>Reads a profile number written by any version: "," is taken as the decimal separator too.</summary>
    public static bool TryParseNumberText(string? text, out float value) =>
        float.TryParse((text ?? "").Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void saveUserProfile()
    {
        var uid = CurrentUserId;
        if (!isReady || uid is null) return;
        if (uid.Length == 0)
        {
            World.Log.Warning("profile not saved: the signed-in user has an empty id");
            return;
        }
        var prefs = World.Preferences;
        if (prefs.GetString(UserDevicePreference).Length == 0) setUSerDevice();
        if (prefs.GetString(UserCountryPreference).Length == 0 && !CountryLookupRunning && IsActiveAndEnabled)
            StartRoutine(getUserLocationFromIP());
        if (UserDataSecure.Instance is not { } r || kolvyFDBref is null) return;
        if (!RecordBelongsTo(r, uid))
        {
            ProfileDirty = true;
            return;
        }
        if (ProfileSavingRunning)
        {
            ProfileDirty = true;
            return;
        }

        var user = kolvyFDBref.Child("users").Child(uid);
        // One multi-path update: the whole profile lands in one write, or none of it does.
        var update = new Dictionary<string, object?>
        {
            ["pseudo"] = r.user_pseudo,
            ["level"] = r.level_process,
            ["score"] = r.score,
            ["lastSigninDatetime"] = ServerValue.Timestamp,
            ["user_device"] = prefs.GetString(UserDevicePreference),
            ["character"] = r.last_id_char_played,
            ["country"] = prefs.GetString(UserCountryPreference),
            ["equipedCurrent/equipedArmor"] = Decimal(r.transmo_armor_equipment_char_level),
            ["equipedCurrent/equipedShield"] = Decimal(r.transmo_shield_equipment_char_level),
            ["equipedCurrent/equipedWeapon"] = Decimal(r.transmo_weapon_equipment_char_level),
            ["equipedCurrent/equipedTrinket"] = Decimal(r.trinket_equipment_char_level),
            ["equipedCurrent/equipedCape"] = Decimal(r.cape_equipment_char_level),
            ["equipedCurrent/equipedHelmet"] = Decimal(r.helmet_equipment_char_level),
            ["MaxEquiped/MaxEquipedArmor"] = Decimal(r.MaxEquipedArmor),
            ["MaxEquiped/MaxEquipeShield"] = Decimal(r.MaxEquipeShield),
            ["MaxEquiped/MaxEquipeWeapon"] = Decimal(r.MaxEquipeWeapon),
            ["MaxEquiped/MaxEquipeTrinket"] = Decimal(r.MaxEquipeTrinket),
        };
        if (r.helmetsBoughts is not null)
            update["unlockedHelmets"] = Decimal(r.helmetsBoughts.Count);
        if (r.messagingFirebaseToken is not null)
            update["messagingFirebaseToken"] = r.messagingFirebaseToken;
        if (World.Scenes.ActiveSceneName == SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev)
            && GameManager.Instance is { IsAlive: true } fight && fight.GetHeroFinalStats() is { } s)
        {
            var culture = World.Clock.Culture;
            update["stats/dmg"] = Decimal(s.min_dmg) + " - " + Decimal(s.max_dmg);
            update["stats/def"] = Decimal(s.def);
            update["stats/spd"] = NumberText(s.spd, culture);
            update["stats/block_change"] = NumberText(s.block_change, culture);
            update["stats/leech_life"] = NumberText(s.leech_life, culture);
            update["stats/crit_rate"] = NumberText(s.crit_rate, culture);
            update["stats/hp"] = NumberText(s.hp, culture);
            update["stats/crit_damage"] = NumberText(s.crit_damage, culture);
        }

        ProfileSavingRunning = true;
        ProfileDirty = false;
        user.UpdateChildrenAsync(update).Then(World, t =>
        {
            ProfileSavingRunning = false;
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Warning("profile write failed, kept for the next save: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                ProfileDirty = true;
            }
            else if (ProfileDirty) RewriteProfile();
        });
    }

    // ---------------------------------------------------------------- saved game

    public void saveUserGame()
    {
        var uid = CurrentUserId;
        if (!isReady || uid is null) return;
        if (uid.Length == 0)
        {
            World.Log.Warning("game not saved: the signed-in user has an empty id");
            return;
        }
        if (UserDataSecure.Instance is not { } record || kolvyFDBrefSave is null) return;
        if (!RecordBelongsTo(record, uid) || savingRunning)
        {
            GameDirty = true;
            return;
        }

        savingRunning = true;
        GameDirty = false;
        var json = JsonRecord.ToJson(new UserDataNSToSecure(record));
        kolvyFDBrefSave.Child(uid).Child("gameData").SetRawJsonValueAsync(json).Then(World, t =>
        {
            savingRunning = false;
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Warning("saved-game write failed, kept for the next save: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                GameDirty = true;
                return;
            }
            GameWritesDone++;
            LastWrittenGameJson = json;
            // Saves asked for while this write was pending: write the whole current record once more.
            if (GameDirty) RewriteGame();
        });
    }

    private bool CanWrite => isReady && CurrentUserId is not null && UserDataSecure.Instance is not null;

    private void RewriteGame()
    {
        if (!CanWrite) return;
        calculatePLayerScore();
        saveUserGame();
    }

    private void RewriteProfile()
    {
        if (!CanWrite) return;
        calculatePLayerScore();
        saveUserProfile();
    }

    /// <summary>Writes again what is still owed to the cloud (after a failure, a pause, a reconnection).</summary>
    public void FlushPendingSaves()
    {
        if (GameDirty) RewriteGame();
        if (ProfileDirty) RewriteProfile();
    }

    // ---------------------------------------------------------------- device and country

    public void setUSerDevice() => World.Preferences.SetString(UserDevicePreference, "Android");

    /// <summary>Fills the preference "user_country" from the IP-geolocation service; one look-up at a time.</summary>
    public IEnumerator getUserLocationFromIP()
    {
        if (CountryLookupRunning) yield break;
        if (World.Services.Find<IReachability>()?.Status != ReachabilityStatus.NetVerified) yield break;
        var http = World.Services.Find<IHttpClient>();
        var settings = World.Services.Find<KolvySettings>();
        if (http is null || settings is null || settings.GeolocationUrl.Length == 0)
        {
            World.Log.Warning("country look-up skipped: no HTTP client or geolocation address");
            yield break;
        }
        CountryLookupRunning = true;
        var request = http.SendAsync(HttpRequest.Get(settings.GeolocationUrl.TrimEnd('/') + "/json", CountryTimeout));
        // Cleared by the answer itself, so that a routine stopped on the way cannot keep the look-up marked running.
        request.Then(World, _ => CountryLookupRunning = false);
        yield return Wait.ForTask(request);
        CountryLookupRunning = false;
        if (request.IsCanceled || request.IsFaulted)
        {
            World.Log.Warning("country look-up failed: " + (request.IsCanceled ? "cancelled" : request.ErrorText()));
            yield break;
        }
        var answer = request.Result;
        if (!answer.Succeeded)
        {
            World.Log.Warning("country look-up failed: " + (answer.Error ?? answer.StatusCode.ToString(CultureInfo.InvariantCulture)));
            yield break;
        }
        if (JsonTree.TryParse(answer.Text, out var node, out var error) && node.IsObject && node.TryGetString("country", out var country))
        {
            World.Preferences.SetString(UserCountryPreference, country);
            // The profile written meanwhile has no country, and no save may follow (a pause): write it now.
            ProfileDirty = true;
            if (!ProfileSavingRunning) RewriteProfile();
        }
        else
            World.Log.Warning("country look-up answer not understood: " + (error.Length > 0 ? error : answer.Text));
    }
}
