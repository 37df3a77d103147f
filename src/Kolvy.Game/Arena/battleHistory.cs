/*
 * Carries the outcome of one fight as seen from one player's side. battleManager.EndFight has two
 * built through HistoryEntry, one for the attacker and one for the defender, with isWinner
 * reversed and the opponent fields naming the other player.
 */
namespace Kolvy.Game.Arena;

/// <summary>One history record of a fight, as stored under each player's tree.</summary>
public sealed class battleHistory
{
    public bool isWinner;
    /// <summary>
    /// Copied from the local player's record into both entries, so the defender's entry carries the
    /// attacker's flag.
    /// </summary>
    public bool isCheater;
    public int resultPoints;
    public int stars;
    public int charID;
    public string opponentUID = "";
    public int opponentLevel;
    public string opponentPseudo = "";
    public string opponentCountry = "";
    public bool revenged;
    public string datetime = "";

    public battleHistory() { }

    /// <summary>
    /// Null texts become "", and revenged keeps its default of false.
    /// </summary>
    public battleHistory(bool isWinner, bool isCheater, int stars, int resultPoints, int opponentLevel, string opponentUID,
        string opponentPseudo, string opponentCountry, int charID, string datetime)
    {
        this.isWinner = isWinner;
        this.isCheater = isCheater;
        this.stars = stars;
        this.resultPoints = resultPoints;
        this.opponentLevel = opponentLevel;
        this.opponentUID = opponentUID ?? "";
        this.opponentPseudo = opponentPseudo ?? "";
        this.opponentCountry = opponentCountry ?? "";
        this.charID = charID;
        this.datetime = datetime ?? "";
    }
}
