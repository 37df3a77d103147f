/*
 * Drives the settings dialog. Switches and sliders write to GenericGameParams and to the sound
 * system, while a bonus code goes through an asynchronous redemption. getUserBonusInput checks the
 * input and starts a database read, whose completion raises snapshotReady; OnFrame then calls
 * checkUserBonus, which validates the record, notes the gift in the saved game and has
 * UnfinishedChanges mark the code used. Credited and Refuse end a redemption by clearing
 * _redeeming, which turns away further presses until then.
 */
using System.Globalization;
using System.Text;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Settings;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The settings dialog: sound and music switches and volumes, vibration, version, the social pages, the feedback
/// mail, and bonus codes. A code is credited only after a transaction marked it used: "used" absent or false
/// before, true after.
/// </summary>
public sealed class Settings : DialogBase
{
    /// <summary>
    /// The sound and music marks show while their setting is off; the vibration mark shows while it
    /// is on.
    /// </summary>
    public GameObject? transform_check_sound, transform_check_music, transform_check_vibrate;
    public Slider? slider_sound, slider_music;
    public string link_facebook_fanPage = "", link_instagram_fanPage = "";
    public TextLabel? label_version;
    public InputField? inputPseudo;
    public string codePromo = "";
    public object? _UITop;
    public DataSnapshot? snapshot;
    /// <summary>
    /// Raised when the lookup completes, successful or not, and lowered by checkUserBonus.
    /// </summary>
    public bool snapshotReady;
    public List<string> listLanguages = new();
    public GameObject? GOBonusCodeInput;
    public string toCheckReleaseOS = "";

    // The lookup in flight: its own code, so the record marked used is the one credited.
    private string? _lookupCode;
    /// <summary>
    /// Null when no answer is pending; checkUserBonus takes it out, so one answer is handled once.
    /// </summary>
    private Task<DataSnapshot>? _lookup;
    private bool _redeeming;

    /// <summary>Codes credited by this dialog.</summary>
    public int CodesRedeemed { get; private set; }

    /// <summary>A redemption is under way: a second press is refused.</summary>
    public bool IsRedeeming => _redeeming;

    public override void Enable()
    {
        base.Enable();
        if (label_version is not null)
            label_version.Text = string.Format(CultureInfo.InvariantCulture, AppLanguages.version_label, World.Device.ApplicationVersion);
        RefreshUISound();
        RefreshUIMusic();
        RefreshUIVibrat();
    }

    /// <summary>
    /// The slider is set without notifying, so showing the stored volume does not come back as a
    /// change made by the player.
    /// </summary>
    public void RefreshUISound()
    {
        transform_check_sound?.SetActive(!GenericGameParams.IsSoundOn);
        slider_sound?.SetValueWithoutNotify(GenericGameParams.SoundMount);
    }

    public void RefreshUIMusic()
    {
        transform_check_music?.SetActive(!GenericGameParams.IsMusicOn);
        slider_music?.SetValueWithoutNotify(GenericGameParams.MusicMount);
    }

    public void RefreshUIVibrat() => transform_check_vibrate?.SetActive(GenericGameParams.IsVibrationOn);

    public void InteractMuteSound()
    {
        // The stored value flips first, because both callbacks given to Muted read it again.
        GenericGameParams.IsSoundOn = !GenericGameParams.IsSoundOn;
        Muted("sound", RefreshUISound, () => SoundManagerExtension.SetStateSound(GenericGameParams.IsSoundOn));
    }

    public void InteractMuteMusic()
    {
        GenericGameParams.IsMusicOn = !GenericGameParams.IsMusicOn;
        Muted("music", RefreshUIMusic, () => SoundManagerExtension.SetStateMusic(GenericGameParams.IsMusicOn));
    }

    // After a mute switch flipped: the event, its check mark, the sound system, the click.
    private static void Muted(string what, Action refresh, Action apply)
    {
        GameAnalytics.LogEvent("params", "mute", what);
        refresh();
        // The new state is in force before the click below is played.
        apply();
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public void InteractVibrate()
    {
        GenericGameParams.IsVibrationOn = !GenericGameParams.IsVibrationOn;
        RefreshUIVibrat();
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    /// <summary>
    /// Applies the slider's value and stores it; without a slider the stored volume stays as it is.
    /// </summary>
    public void OnValueSoundChanged()
    {
        if (slider_sound is null) return;
        SoundManagerExtension.SetVolumeSound(slider_sound.Value, false);
        GenericGameParams.SoundMount = slider_sound.Value;
    }

    public void OnValueMusicChanged()
    {
        if (slider_music is null) return;
        SoundManagerExtension.SetVolumeMusic(slider_music.Value, false);
        GenericGameParams.MusicMount = slider_music.Value;
    }

    public void InteractFacebook()
    {
        World.Device.OpenUrl(link_facebook_fanPage);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public void InteractInstagram()
    {
        World.Device.OpenUrl(link_instagram_fanPage);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public void openMailTo()
    {
        var address = World.Services.Find<KolvySettings>()?.FeedbackMail ?? "";
        var name = UserDataSecure.Instance?.user_pseudo ?? "";
        // The name is escaped because a "&" in it would end the subject early: "A & B" becomes
        // "A%20%26%20B". UrlEncode writes a real plus sign as "%2b", so replacing "+" afterwards
        // touches blanks only.
        var link = "mailto:" + address + "?subject=" + MyEscapeURL("Feedback from " + name) + "&body=" +
                   MyEscapeURL("Hi super kolvy team, here some ideas/bugs I found: ....");
        World.Device.OpenUrl(link);
    }

    /// <summary>URL form encoding in UTF-8 with blanks as "%20".</summary>
    public static string MyEscapeURL(string url) => System.Web.HttpUtility.UrlEncode(url, Encoding.UTF8).Replace("+", "%20");

    public void InteractClose()
    {
        DialogExtension.DisableDialog(DialogEnum.DialogId.Setting);
        GameAnalytics.LogEvent("params", "interact", "close");
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    // ---------------------------------------------------------------- bonus codes

    /// <summary>A code that can name a database key: none of "/ . # $ [ ]" and no control character.</summary>
    public static bool IsCodeKey(string code) =>
        code.Length > 0 && code.IndexOfAny(['/', '.', '#', '$', '[', ']']) < 0 && !code.Any(char.IsControl);

    /// <summary>
    /// Checks run from connection to login to the code itself, and each failure returns before
    /// _redeeming is set, so the player can press again at once.
    /// </summary>
    public void getUserBonusInput()
    {
        if (_redeeming) return;
        if (!RewardLinks.HasVerifiedInternet)
        {
            if (checkForNewRelease.Instance is not null) MessageExtension.DisplayMessage(AppLanguages.no_internet);
            return;
        }
        var cloud = FirebaseData.Instance;
        var uid = cloud?.CurrentUserId;
        if (cloud?.kolvyFDBref is not { } root || string.IsNullOrEmpty(uid))
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_mustloggedin);
            return;
        }
        codePromo = (inputPseudo?.Text ?? "").Trim();
        if (codePromo.Length == 0)
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_enteracode);
            return;
        }
        // Code and user id both become steps of the database path. A code such as "AB/C" would
        // address a deeper node, so it is answered as not found without a request.
        if (!IsCodeKey(codePromo) || !DataPath.IsValidKey(uid))
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_notfound);
            return;
        }
        MessageExtension.DisplayMessage(AppLanguages.TXT_BC_checkingbonus);
        _redeeming = true;
        _lookupCode = codePromo;
        _lookup = root.Child("bonus").Child(uid).Child(codePromo).GetValueAsync();
        // The completion only raises the flag; the frame update handles it.
        _lookup.Then(World, _ => snapshotReady = true);
    }

    protected override void OnFrame()
    {
        if (snapshotReady) checkUserBonus();
    }

    public void checkUserBonus()
    {
        // Flag and task are cleared before anything can return, so the next frame does not handle
        // the same answer again. The code is copied to a local because the marking callback runs
        // later.
        snapshotReady = false;
        var lookup = _lookup;
        var code = _lookupCode ?? "";
        _lookup = null;
        if (lookup is null) return;
        if (lookup.IsCanceled || lookup.IsFaulted)
        {
            Refuse(AppLanguages.TXT_BC_error, "lookup failed: " + (lookup.IsCanceled ? "cancelled" : lookup.Exception?.GetBaseException().Message));
            return;
        }
        snapshot = lookup.Result;
        if (!snapshot.Exists)
        {
            Refuse(AppLanguages.TXT_BC_notfound, null);
            return;
        }
        MessageExtension.DisplayMessage(AppLanguages.TXT_BC_found);
        if (!JsonTree.TryParse(snapshot.RawJson, out var node, out _) || !node.IsObject)
        {
            Refuse(AppLanguages.TXT_BC_error, $"code '{code}' is not a record");
            return;
        }
        // Quotation marks inside the stored text are dropped, so a type saved as "gold" with its
        // quotes still matches in Credited. A missing type, or one that is not a string, becomes
        // empty and is not refused here.
        var type = node.Find("type") is { Kind: JsonKind.String } t ? t.AsString().Replace("\"", "") : "";
        // This is an early answer from the snapshot; a code used between this read and the marking
        // comes back as AlreadyUsed below.
        node.TryGetBool("used", out var used);
        if (used)
        {
            Refuse(AppLanguages.TXT_BC_used, null);
            return;
        }
        // The value has to be readable as an integer; otherwise the log shows its raw JSON, or
        // "none" when it is absent.
        if (!node.TryGetInt("value", out var value))
        {
            Refuse(AppLanguages.TXT_BC_error, $"code '{code}' has no usable value: {(node.Find("value")?.ToJson() ?? "none")}");
            return;
        }
        if (UserDataSecure.Instance is not { } record || FirebaseData.Instance is not { } cloud)
        {
            Refuse(AppLanguages.TXT_BC_error, $"code '{code}': no game to credit");
            return;
        }
        // What the code gives is noted in the saved game first; the code is marked used only once that is stored,
        // so a stop between the two leaves the next start what it needs to credit it (once).
        var change = UnfinishedChanges.NoteCode(record, code, type, value);
        // _redeeming stays set until this callback reports an outcome, so no second code can start
        // while the save or the marking is pending.
        cloud.WhenStored(() => UnfinishedChanges.MarkCodeUsed(World, change, repeat: false, (outcome, message) =>
        {
            switch (outcome)
            {
                case UnfinishedChanges.CodeOutcome.Credited:
                    Credited(type, value, message);
                    break;
                case UnfinishedChanges.CodeOutcome.AlreadyUsed:
                    Refuse(AppLanguages.TXT_BC_used, null);
                    break;
                case UnfinishedChanges.CodeOutcome.Missing:
                    Refuse(AppLanguages.TXT_BC_notfound, null);
                    break;
                // The player sees an error here, yet the noted change remains for the next start
                // to finish, as the log line says.
                default:
                    Refuse(AppLanguages.TXT_BC_error, $"code '{code}' not marked used now; the next start finishes it");
                    break;
            }
        }));
    }

    // The record is credited already: the top bar, the flight and the message.
    private void Credited(string type, int value, string? message)
    {
        _redeeming = false;
        codePromo = "";
        // The type only picks which counter and flight to show. Any other type skips both and
        // still goes on to the message.
        switch (type)
        {
            case "gold":
                World.FindObjectOfType<UITop>(includeInactive: true)?.RefreshUICoins();
                RewardLinks.FlyCoins(value);
                break;
            case "gem":
                World.FindObjectOfType<UITop>(includeInactive: true)?.RefreshUIDiamond();
                RewardLinks.FlyGems(value);
                break;
        }
        // Without a message the error text is shown and the code is not counted in CodesRedeemed.
        if (message is null)
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            return;
        }
        CodesRedeemed++;
        MessageExtension.DisplayMessage(message);
    }

    /// <summary>
    /// Ends a redemption without a reward. The log text is null for plain answers such as a used or
    /// unknown code, and given where the cause needs tracing. Unlike Credited, it leaves codePromo
    /// as typed.
    /// </summary>
    private void Refuse(string toast, string? log)
    {
        _redeeming = false;
        if (log is not null) World.Log.Warning("bonus code: " + log);
        MessageExtension.DisplayMessage(toast);
    }
}
