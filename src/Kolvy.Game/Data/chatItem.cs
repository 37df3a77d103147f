using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Game.Data;

/// <summary>One row of the chat panel: sender, message, time and, on some templates, the sender's hero head.</summary>
#pragma warning disable CS8981 // the class keeps the game's own name
public sealed class chatItem : Behaviour
#pragma warning restore CS8981
{
    public TextLabel? userPseudo;
    public TextLabel? userMessage;
    public TextLabel? timeAgo;
    public Image? character;
    public string userID = "";

    /// <summary>Fills the row; other players' texts are shown as typed, never as markup.</summary>
    public void Init(string userID, string userPseudo, string userMessage, int charID, long dt, bool isCheater) =>
        Init(userID, userPseudo, userMessage, charID, dt, isCheater, hasTime: true);

    public void Init(string userID, string userPseudo, string userMessage, int charID, long dt, bool isCheater, bool hasTime)
    {
        this.userID = userID;
        SetPlain(this.userPseudo, userPseudo);
        SetPlain(this.userMessage, userMessage);
        if (hasTime) setDate(dt);
        else if (timeAgo is not null) timeAgo.Text = "";
        if (character is not null) setCharImg(charID);
    }

    /// <summary>Only the message text, as an announcement row shows it.</summary>
    public void InitAnnouncement(string userMessage) => SetPlain(this.userMessage, userMessage);

    private static void SetPlain(TextLabel? label, string text)
    {
        if (label is null) return;
        label.RichText = false;
        label.Text = text;
    }

    /// <summary>The local time of the message in the device culture's general form (short date, long time).</summary>
    public void setDate(long dt)
    {
        if (timeAgo is null) return;
        if (UnixTimeToDateTime(dt) is not { } local)
        {
            timeAgo.Text = "";
            return;
        }
        var culture = World.Clock.Culture;
        timeAgo.Text = local.ToString("G", culture);
    }

    /// <summary>1970-01-01 UTC plus <paramref name="unixtime"/> ms, in the device's time zone; none when out of range.</summary>
    public DateTime? UnixTimeToDateTime(long unixtime)
    {
        if (unixtime < 0 || unixtime > chatMessageData.MaxDt) return null;
        var utc = DateTime.UnixEpoch.AddMilliseconds(unixtime);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, World.Clock.TimeZone);
    }

    public void setCharImg(int charID)
    {
        if (character is null) return;
        character.Sprite = getCharHeroHeadSprite(charID);
    }

    /// <summary>The head picture of the catalogue's first hero with this id; none when no hero has it.</summary>
    public Kolvy.Engine.Rendering.Sprite? getCharHeroHeadSprite(int heroID) =>
        Kolvy.Game.Adventure.heroesList.InstanceAwake()?.listeHeros.FirstOrDefault(h => h.heroId == heroID)?.HerosHead;
}
