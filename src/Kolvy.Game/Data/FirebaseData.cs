using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Routines;
using Kolvy.Figures;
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
    public string? LastWrittenGameJson => _lastWritten is { } written ? Encoding.UTF8.GetString(written.WrittenSpan) : null;

    /// <summary>The game time (unscaled) of the first saved-game write that failed since the last that reached the cloud; null while they reach it.</summary>
    public double? GameWriteFailingSince { get; private set; }

    /// <summary>What the last saved-game write that failed met.</summary>
    public string? LastGameWriteError { get; private set; }

    /// <summary>The saved game in memory is stored as it stands: no write of it is owed or on its way, no sign-in looks one up.</summary>
    public bool GameStored => !savingRunning && !GameDirty && SignInLookup is null;

    /// <summary>
    /// The game and the public profile are stored as they stand and no change of several writes is under way (its
    /// steps write for the account they began under): an account change may start.
    /// </summary>
    public bool StoredForSignIn => GameStored && !ProfileSavingRunning && !ProfileDirty && UserDataSecure.Instance?.pendingChanges.Count is null or 0;

    /// <summary>
    /// A sign-in is on its way to the cloud: saves asked for meanwhile wait for it (they are owed, not sent), since a
    /// write sent for the former account would reach the cloud after the account changed.
    /// </summary>
    public bool WritesHeldForSignIn { get; private set; }

    /// <summary>Holds the saves while a sign-in is on its way.</summary>
    public void HoldWritesForSignIn() => WritesHeldForSignIn = true;

    /// <summary>The sign-in has answered: what was owed meanwhile is written (for the account the game now belongs to).</summary>
    public void ReleaseWritesAfterSignIn()
    {
        if (!WritesHeldForSignIn) return;
        WritesHeldForSignIn = false;
        FlushPendingSaves();
    }

    // The saved game's text, written into one buffer while the other keeps the last text that reached the cloud;
    // one write is in flight at most, so the two take turns and a save allocates no text.
    private readonly ArrayBufferWriter<byte>[] _gameTexts = [new(16 * 1024), new(16 * 1024)];
    private ArrayBufferWriter<byte>? _lastWritten;

    /// <summary>The account a sign-in moved the game to, until the game is first stored under it: then the pending sign-in goes.</summary>
    public string? SignInStoring { get; private set; }

    /// <summary>The pending sign-in to <paramref name="uid"/> is finished once the game in memory is stored under it.</summary>
    public void FinishSignInOnceStored(string uid) => SignInStoring = uid;

    // The game is stored under the account a sign-in moved it to: the sign-in is done, and a copy noted there is the game itself.
    private void SignInStored(string uid)
    {
        if (SignInStoring != uid) return;
        SignInStoring = null;
        var prefs = World.Preferences;
        if (SignInPending.Copies(prefs).ContainsKey(uid)) SignInPending.NoteCopy(prefs, uid, null);
        SignInPending.Drop(World);
        World.Log.Info($"sign-in: the game is stored under {uid}; the sign-in is done");
    }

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
        // others may have written while the phone was away: the next profile write is whole
        else _profileWrites = ProfileWritesPerFull;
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

    /// <summary>Reads a profile number written in any culture's form ("1.5", "1,5", "1٫5", a minus or direction marks).</summary>
    public static bool TryParseNumberText(string? text, out float value)
    {
        value = 0;
        if (!GameFigures.TryReadNumberText(text ?? "", out var d) || !float.IsFinite((float)d)) return false;
        value = (float)d;
        return true;
    }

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
        if (WritesHeldForSignIn || !RecordBelongsTo(r, uid))
        {
            ProfileDirty = true;
            return;
        }
        if (ProfileSavingRunning)
        {
            ProfileDirty = true;
            return;
        }

        var user = Location(ref _profileRef, kolvyFDBref, uid, static (r, u) => r.Child("users").Child(u));
        var scene = World.Scenes.ActiveSceneName;
        if (_profileUid != uid || _profileWrites >= ProfileWritesPerFull
            || !ReferenceEquals(_profileCulture, World.Clock.Culture) || !string.Equals(_profileScene, scene, StringComparison.Ordinal))
        {
            // the whole profile now and then, in a new scene, and whenever the user or the number format changed
            _profileWritten.Clear();
            _profileWrites = 0;
            _profileUid = uid;
            _profileCulture = World.Clock.Culture;
            _profileScene = scene;
        }
        // One multi-path update: the whole profile lands in one write, or none of it does. A path left out holds
        // what the last acknowledged write put there already.
        var update = _profileUpdate;
        update.Clear();
        _profileSending.Clear();
        PutText("pseudo", r.user_pseudo);
        PutInt("level", r.ArenaLevel, number: true);
        PutInt("score", r.score, number: true);
        update["lastSigninDatetime"] = ServerValue.Timestamp;
        PutText("user_device", prefs.GetString(UserDevicePreference));
        PutInt("character", r.last_id_char_played, number: true);
        PutText("country", prefs.GetString(UserCountryPreference));
        PutInt("equipedCurrent/equipedArmor", r.transmo_armor_equipment_char_level);
        PutInt("equipedCurrent/equipedShield", r.transmo_shield_equipment_char_level);
        PutInt("equipedCurrent/equipedWeapon", r.transmo_weapon_equipment_char_level);
        PutInt("equipedCurrent/equipedTrinket", r.trinket_equipment_char_level);
        PutInt("equipedCurrent/equipedCape", r.cape_equipment_char_level);
        PutInt("equipedCurrent/equipedHelmet", r.helmet_equipment_char_level);
        PutInt("MaxEquiped/MaxEquipedArmor", r.MaxEquipedArmor);
        PutInt("MaxEquiped/MaxEquipeShield", r.MaxEquipeShield);
        PutInt("MaxEquiped/MaxEquipeWeapon", r.MaxEquipeWeapon);
        PutInt("MaxEquiped/MaxEquipeTrinket", r.MaxEquipeTrinket);
        if (r.helmetsBoughts is not null)
            PutInt("unlockedHelmets", r.helmetsBoughts.Count);
        if (r.messagingFirebaseToken is not null)
            PutText("messagingFirebaseToken", r.messagingFirebaseToken);
        if (scene == SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev)
            && GameManager.Instance is { IsAlive: true } fight && fight.GetHeroFinalStats() is { } s)
        {
            if (!Same("stats/dmg", s.min_dmg, s.max_dmg))
                Put("stats/dmg", Decimal(s.min_dmg) + " - " + Decimal(s.max_dmg), (s.min_dmg, s.max_dmg));
            PutInt("stats/def", s.def);
            PutNumber("stats/spd", s.spd);
            PutNumber("stats/block_change", s.block_change);
            PutNumber("stats/leech_life", s.leech_life);
            PutNumber("stats/crit_rate", s.crit_rate);
            PutNumber("stats/hp", s.hp);
            PutNumber("stats/crit_damage", s.crit_damage);
        }

        ProfileSavingRunning = true;
        ProfileDirty = false;
        var sent = _profileSending.Count == 0 ? null : new List<KeyValuePair<string, object>>(_profileSending);
        _profileWrites++;
        user.UpdateChildrenAsync(update).Then(World, t =>
        {
            ProfileSavingRunning = false;
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Warning("profile write failed, kept for the next save: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                ProfileDirty = true;
                // what the cloud holds is not known now: the next write is whole
                _profileWritten.Clear();
                _profileUid = null;
            }
            else
            {
                if (sent is not null && _profileUid == uid)
                    foreach (var (k, v) in sent) _profileWritten[k] = v;
                if (ProfileDirty) RewriteProfile();
            }
        });
    }

    // The locations of the signed-in user's profile and saved game, made again when the user or the database changes.
    private (DatabaseReference Root, string Uid, DatabaseReference At)? _profileRef, _gameRef;

    private static DatabaseReference Location(ref (DatabaseReference Root, string Uid, DatabaseReference At)? kept,
        DatabaseReference root, string uid, Func<DatabaseReference, string, DatabaseReference> make)
    {
        if (kept is { } k && ReferenceEquals(k.Root, root) && k.Uid == uid) return k.At;
        var at = make(root, uid);
        kept = (root, uid, at);
        return at;
    }

    /// <summary>Profile writes after which the whole profile is written again.</summary>
    internal const int ProfileWritesPerFull = 64;

    // What the acknowledged profile writes put at each path (as the values they were made from), for that uid and
    // number format; the update being made and the values it sends.
    private readonly Dictionary<string, object> _profileWritten = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _profileUpdate = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _profileSending = new(StringComparer.Ordinal);
    private string? _profileUid;
    private CultureInfo? _profileCulture;
    private string? _profileScene;
    private int _profileWrites;

    private void Put(string path, object? value, object source)
    {
        _profileUpdate[path] = value;
        _profileSending[path] = source;
    }

    private bool Same(string path, int min, int max) =>
        _profileWritten.TryGetValue(path, out var o) && o is ValueTuple<int, int> t && t.Item1 == min && t.Item2 == max;

    /// <summary>An integer as a number, or (by default) as its decimal text.</summary>
    private void PutInt(string path, int value, bool number = false)
    {
        if (_profileWritten.TryGetValue(path, out var o) && o is int held && held == value) return;
        object boxed = value;
        Put(path, number ? boxed : Decimal(value), boxed);
    }

    /// <summary>A text; none removes the path, and is written each time.</summary>
    private void PutText(string path, string? value)
    {
        if (value is not null && _profileWritten.TryGetValue(path, out var o) && o is string held && string.Equals(held, value, StringComparison.Ordinal)) return;
        _profileUpdate[path] = value;
        if (value is not null) _profileSending[path] = value;
    }

    private void PutNumber(string path, float value)
    {
        if (_profileWritten.TryGetValue(path, out var o) && o is float held && held.Equals(value)) return;
        Put(path, NumberText(value, _profileCulture!), value);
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
        if (WritesHeldForSignIn || !RecordBelongsTo(record, uid) || savingRunning)
        {
            GameDirty = true;
            return;
        }

        savingRunning = true;
        GameDirty = false;
        // what waits for the record as it stands now to be stored rides on this write
        var waiting = _afterNextWrite.Count == 0 ? null : new List<Action>(_afterNextWrite);
        _afterNextWrite.Clear();
        var text = ReferenceEquals(_lastWritten, _gameTexts[0]) ? _gameTexts[1] : _gameTexts[0];
        text.ResetWrittenCount();
        JsonRecord.WriteUtf8(new UserDataNSToSecure(record), text);
        Location(ref _gameRef, kolvyFDBrefSave, uid, static (r, u) => r.Child(u).Child("gameData")).SetRawJsonValueAsync(text.WrittenSpan).Then(World, t =>
        {
            savingRunning = false;
            if (t.IsCanceled || t.IsFaulted)
            {
                LastGameWriteError = t.IsCanceled ? "cancelled" : t.ErrorText();
                World.Log.Warning("saved-game write failed, kept for the next save: " + LastGameWriteError);
                GameDirty = true;
                GameWriteFailingSince ??= World.Time.UnscaledTimeAsDouble;
                // they wait for the write that stores it after all
                if (waiting is not null) _afterNextWrite.InsertRange(0, waiting);
                return;
            }
            GameWriteFailingSince = null;
            GameWritesDone++;
            _lastWritten = text;
            SignInStored(uid);
            // The steps that waited for this write go first: theirs are the cloud calls that rest on it.
            if (waiting is not null)
                foreach (var then in waiting) then();
            // Saves asked for while this write was pending: write the whole current record once more.
            if (GameDirty) RewriteGame();
        });
    }

    private readonly List<Action> _afterNextWrite = new();

    /// <summary>
    /// Saves, and runs <paramref name="onStored"/> once a write of the record as it stands now (or later) has reached
    /// the cloud: the next step of a change goes only once what it rests on is stored. A write that fails keeps it
    /// waiting for the write that follows.
    /// </summary>
    public void WhenStored(Action onStored)
    {
        _afterNextWrite.Add(onStored);
        SaveGame.Save();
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
