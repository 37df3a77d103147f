/*
 * Fills one pooled history row from a database record and handles its revenge button. Init reads
 * the fields through ArenaRead, which is given a default and bounds for each number, and keeps the
 * record key and the opponent's uid for later. InteractRevenge uses those two values to mark the
 * record and start the fight, so it needs a row that Init has filled. Ages are worked out by
 * AgoText from the stored date and the server time.
 */
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Arena;

/// <summary>One row of the attack or defence history, with the revenge button on defences.</summary>
public sealed class PVPHistoryElement : Behaviour
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public TextLabel? txt_lvl, txt_name, txt_country, txt_date, txt_wonLost, txt_battlepoints;
    public GameObject? GO_star1, GO_star2, GO_star3, GO_ischt, GPObtn_Revenge;
    public Image? img_char_hero;
    public Button? btn_Revenge;
    public string opponentUID = "";
    public string battleNodeID = "";

    public bool IsDefence { get; private set; }
    public bool IsWinner { get; private set; }

    public void Init(DataSnapshot snapshot, bool defense)
    {
        IsDefence = defense;
        battleNodeID = snapshot.Key ?? "";
        // Points may be negative, since a loss costs points, so the lower bound is the negated
        // maximum; a negative value is shown in red.
        var points = ArenaRead.Int(snapshot, "resultPoints", 0, -ArenaRead.MaxPoints, ArenaRead.MaxPoints);
        Set(txt_battlepoints, battleManager.Decimal(points));
        if (points < 0 && txt_battlepoints is not null) txt_battlepoints.Color = Red;
        Set(txt_lvl, AppLanguages.Text_lvl_short_point + battleManager.Decimal(ArenaRead.Int(snapshot, "opponentLevel", 0, 0, ArenaRead.MaxLevel)));
        Set(txt_name, ArenaRead.Text(snapshot, "opponentPseudo"));
        Set(txt_country, ArenaRead.Text(snapshot, "opponentCountry"));
        Set(txt_date, ConvertDTToAgoString(ArenaRead.Text(snapshot, "datetime", 32)));
        GO_ischt?.SetActive(ArenaRead.Bool(snapshot, "isCheater", false));
        IsWinner = ArenaRead.Bool(snapshot, "isWinner", false);
        if (IsWinner) Set(txt_wonLost, AppLanguages.TXT_PVP_won);
        else
        {
            Set(txt_wonLost, AppLanguages.TXT_PVP_lost);
            if (txt_wonLost is not null) txt_wonLost.Color = Red;
        }
        var uid = ArenaRead.Text(snapshot, "opponentUID", ArenaRead.MaxUidLength);
        // An unusable uid is stored as empty text, which both hides the revenge button below and
        // stops InteractRevenge.
        opponentUID = ArenaRead.IsSafeUid(uid) ? uid : "";
        // Stars are read only for a win, so a lost record lights none whatever it holds. With 2
        // stars the first two objects show and the third stays off.
        var stars = IsWinner ? ArenaRead.Int(snapshot, "stars", 0, 0, 3) : 0;
        GO_star1?.SetActive(stars > 0);
        GO_star2?.SetActive(stars > 1);
        GO_star3?.SetActive(stars > 2);
        // Revenge needs a defence record that carries the "revenged" field and a usable uid. A
        // record already avenged keeps its button visible but not clickable.
        var revengeable = defense && snapshot.HasChild("revenged") && opponentUID.Length > 0;
        GPObtn_Revenge?.SetActive(revengeable);
        if (revengeable && btn_Revenge is not null) btn_Revenge.Interactable = !ArenaRead.Bool(snapshot, "revenged", false);
        if (img_char_hero is not null)
            img_char_hero.Sprite = battleManager.Instance?.getCharHeroHeadSprite(ArenaRead.Int(snapshot, "charID", 1, 1, 1000));
    }

    /// <summary>The age of a record, on the server's time as its dates are: days, hours or minutes ago, or a few seconds ago.</summary>
    public string ConvertDTToAgoString(string text) => AgoText(text, ArenaTime.ServerNow(World));

    /// <summary>
    /// Picks the largest unit that reaches 1 and rounds it half to even: 36 hours is 1.5 days and
    /// reads as 2 days, while 60 hours is 2.5 days and also reads as 2. An unreadable date gives
    /// empty text. A date ahead of nowUtc gives a negative span, fails each test and reads as a few
    /// seconds ago.
    /// </summary>
    public static string AgoText(string text, DateTime nowUtc)
    {
        if (!ArenaTime.TryRead(text, out var at)) return "";
        var span = nowUtc - at;
        string? value = null;
        if (span.TotalDays >= 1) value = PVPUIManager.Round(span.TotalDays) + " " + AppLanguages.TXT_PVP_days;
        else if (span.TotalHours >= 1) value = PVPUIManager.Round(span.TotalHours) + " " + AppLanguages.TXT_PVP_hours;
        else if (span.TotalMinutes >= 1) value = PVPUIManager.Round(span.TotalMinutes) + " " + AppLanguages.TXT_PVP_minutes;
        return value is null ? AppLanguages.TXT_PVP_secago : value + " " + AppLanguages.TXT_PVP_ago;
    }

    /// <summary>The revenge button: the record is marked, then the fight goes through its entry checks.</summary>
    public void InteractRevenge()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        if (PVPUIManager.Instance is not { IsAlive: true } ui || opponentUID.Length == 0) return;
        // Disabled at once, so a second tap can't send the same revenge again.
        if (btn_Revenge is not null) btn_Revenge.Interactable = false;
        ui.closeUIBattleHistory();
        // Marked before the entry checks: a revenge they refuse stays used.
        ui.MarkRevenged(battleNodeID);
        // The name is taken back from the label that Init filled. The last argument says the
        // opponent is not fought under protection.
        ui.startPVPFigth(txt_name?.Text ?? "", opponentUID, false);
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
