using System.Globalization;
using Kolvy.Figures;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Data;

/// <summary>
/// Player names: the availability check, the claim in "pseudos"/&lt;name&gt; and the paid rename; and the read of
/// the player's own arena points and shield.
/// </summary>
public partial class FirebaseData
{
    public const int RenamePriceGems = 100;

    // Each check is numbered; only the answer of the latest one is acted on, even for the same name.
    private int _checkNumber;
    // The name the last lookup answered for; an answer for any other name is dropped.
    private string? _snapshotName;
    // Names whose claim is on its way: a second answer for one of them claims (and pays) nothing more.
    private readonly HashSet<string> _claiming = new(StringComparer.Ordinal);

    /// <summary>Names whose claim is on its way.</summary>
    public int ClaimsRunning { get; private set; }

    /// <summary>Starts the availability check of a trimmed name.</summary>
    public void checkIfPseudoUsed(string pseudo)
    {
        pseudo ??= "";
        if (pseudo.Length == 0 || pseudo == " ")
        {
            MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_cantbeempty);
            return;
        }
        if (!PlayerNames.IsValidKey(pseudo))
        {
            World.Log.Info($"name refused, it holds a character a name cannot hold: '{pseudo}'");
            MessageExtension.DisplayMessage(PlayerNames.ForbiddenCharactersMessage);
            return;
        }
        if (kolvyFDBref is null)
        {
            MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_checkingerror);
            return;
        }
        pseudo_ = pseudo;
        // A result for the name checked before is no longer wanted.
        snapshotReady = false;
        MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_checking);
        var name = pseudo;
        var number = ++_checkNumber;
        kolvyFDBref.Child(PlayerNames.RegistryNode).Child(name).GetValueAsync().Then(World, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                if (number == _checkNumber) MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_checkingerror);
                return;
            }
            if (number != _checkNumber || name != pseudo_)
            {
                World.Log.Info($"name check of '{name}' answered after a newer check of '{pseudo_}'; dropped");
                return;
            }
            snapshot = t.Result;
            _snapshotName = name;
            snapshotReady = true;
        });
    }

    protected override void OnFrame()
    {
        if (snapshotReady) managePseudo();
    }

    /// <summary>Decides on the looked-up name: taken, free for the first name, or a rename paid in gems.</summary>
    public void managePseudo()
    {
        snapshotReady = false;
        var name = _snapshotName;
        var result = snapshot;
        if (name is null || name != pseudo_ || result is null) return;
        if (_claiming.Contains(name))
        {
            World.Log.Info($"name '{name}' is already being claimed; the repeated check claims nothing more");
            return;
        }
        var record = UserDataSecure.Instance;
        // Any value makes the name taken, one's own current or former name included; but a first name claimed by
        // this very uid is the player's own (a claim whose game was never saved: the app was killed in between).
        var ownFirst = string.IsNullOrEmpty(record?.user_pseudo) && CurrentUserId is { } me && result.Child("uid").ValueText == me;
        if (result.Exists && !ownFirst)
        {
            MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_pseudotaken);
            GameAnalytics.LogEvent("charname", "used_pseudo", "used_pseudo");
            return;
        }
        MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_saving);
        if (record is null || string.IsNullOrEmpty(record.user_pseudo))
        {
            savePseudo(name);
            return;
        }
        // A rename: paid first, so that no name is claimed without its price; a claim that fails gives the gems back.
        MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_alreadychanged);
        AppManager.InstanceAwake()?.MinusCurrency(Currency.CurrencyId.Gems, RenamePriceGems,
            SpentSource.ChangeName, OnBuyGemsComplete);
    }

    /// <summary>
    /// Completion of the rename payment: notes the rename beside the price (one write holds both), then once that is
    /// stored claims the name; the name is kept, or its price given back when the claim fails.
    /// </summary>
    public void OnBuyGemsComplete()
    {
        var name = pseudo_;
        if (UserDataSecure.Instance is not { } record) return;
        var change = UnfinishedChanges.NoteRename(record, name, RenamePriceGems);
        WhenStored(() => Claim(name, () =>
        {
            World.Log.Info($"rename: name '{name}' claimed");
            UnfinishedChanges.EndRename(change);
            StorePseudo(name);
        }, () =>
        {
            UnfinishedChanges.GiveRenameBack(World, change);
            UIGame.InstanceAwake()?.ui_top?.RefreshUIDiamond();
        }));
    }

    /// <summary>Claims the name, then stores it in the record and saves.</summary>
    public void savePseudo(string pseudo) => Claim(pseudo, () => StorePseudo(pseudo));

    /// <summary>
    /// Creates "pseudos"/&lt;name&gt; with "updatedat" and "uid" in one write; the database refuses it when the
    /// node belongs to another user. <paramref name="onClaimed"/> runs only once the claim is stored,
    /// <paramref name="onFailed"/> when it is not.
    /// </summary>
    public void Claim(string pseudo, Action onClaimed, Action? onFailed = null)
    {
        var uid = CurrentUserId;
        if (string.IsNullOrEmpty(uid) || kolvyFDBref is null)
        {
            World.Log.Warning($"name '{pseudo}' not claimed: nobody is signed in");
            onFailed?.Invoke();
            return;
        }
        if (!PlayerNames.IsValidKey(pseudo))
        {
            World.Log.Warning($"name '{pseudo}' not claimed: not a valid key");
            onFailed?.Invoke();
            return;
        }
        if (!_claiming.Add(pseudo))
        {
            World.Log.Info($"name '{pseudo}' is already being claimed");
            onFailed?.Invoke();
            return;
        }
        ClaimsRunning++;
        PlayerNames.ClaimWrite(kolvyFDBref, pseudo, uid).Then(World, t =>
        {
            ClaimsRunning--;
            _claiming.Remove(pseudo);
            if (t.IsCanceled || t.IsFaulted)
            {
                var refused = PlayerNames.IsRefused(t);
                World.Log.Warning($"claim of name '{pseudo}' failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                MessageExtension.DisplayMessage(refused
                    ? AppLanguages.char_nameui_name_pseudotaken
                    : AppLanguages.char_nameui_name_checkingerror);
                onFailed?.Invoke();
                return;
            }
            onClaimed();
        });
    }

    private void StorePseudo(string pseudo)
    {
        var scene = World.Scenes.ActiveSceneName;
        var inMain = scene == SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev);
        if (inMain) enableManager.InstanceAwake()?.closeSetNamePopup();
        if (UserDataSecure.Instance is { } record) record.user_pseudo = pseudo;
        SaveGame.Save();
        // a name given on the name panel ends what a stopped onboarding noted
        WhenStored(() => UnfinishedChanges.ClearOnboardingName(World));
        MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_pseudochanged);
        if (inMain)
        {
            enableManager.InstanceAwake()?.postSavePseudoCharUI();
            iWarnManager.InstanceAwake()?.setiWarnHeroMainUICount(-1);
        }
        else if (scene == SceneEnum.GetKey(SceneEnum.SceneId.Scene_PVP)
                 && World.FindObjectOfType<IArenaNameScreen>(includeInactive: true) is { } arena)
        {
            arena.refreshPseudoText();
            arena.closeSetPseudoUI();
            arena.ContinueFightAfterName();
        }
    }

    // ---------------------------------------------------------------- arena points

    /// <summary>Reads the player's own arena points and defence shield into the arena screen.</summary>
    public void getUserBattlePoint()
    {
        var arena = World.FindObjectOfType<IArenaNameScreen>(includeInactive: true);
        if (UserDataSecure.Instance?.isCheater == true)
        {
            if (arena is not null) arena.pvpBattlePoints = 0;
            return;
        }
        var uid = CurrentUserId;
        if (World.Services.Find<IReachability>()?.Status != ReachabilityStatus.NetVerified || !isReady
            || string.IsNullOrEmpty(uid) || kolvyFDBref is null)
            return;
        kolvyFDBref.Child("users").Child(uid).GetValueAsync().Then(World, t =>
        {
            var screen = World.FindObjectOfType<IArenaNameScreen>(includeInactive: true);
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Warning("arena points read failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                if (screen is not null) screen.pvpBattlePoints = 0;
                return;
            }
            var node = t.Result;
            if (!node.HasChildren)
            {
                if (screen is not null) screen.pvpBattlePoints = 0;
                return;
            }
            var points = ReadPoints(node.Child("pvpoints"));
            if (screen is null) return;
            screen.pvpBattlePoints = points;
            screen.setBattlePointTxt();
            var shield = node.Child("PVPDefenseShield");
            if (shield.Exists && shield.ValueText is { } text && IsActiveAndEnabled) StartRoutine(screen.checkOwnShield(text));
        });
    }

    /// <summary>Points as stored: a whole number of 0 or more; anything else counts as 0 with a log line.</summary>
    public int ReadPoints(DataSnapshot points)
    {
        if (!points.Exists) return 0;
        var text = points.ValueText;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0)
            return (int)Math.Min(n, GameFigures.MaxPoints);
        World.Log.Warning($"arena points {LogText.Quote(text)} are not a whole number of 0 or more, taken as 0");
        return 0;
    }
}
