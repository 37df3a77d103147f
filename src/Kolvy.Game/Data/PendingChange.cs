using Kolvy.Game.Arena;

namespace Kolvy.Game.Data;

/// <summary>
/// One change of several writes under way, kept in the saved game beside the fixed fields: what the player was given
/// or paid, and what the remaining steps need to be done again the same way (see <see cref="UnfinishedChanges"/>).
/// </summary>
public sealed class PendingChange
{
    public const string Code = "code";
    public const string Rename = "rename";
    public const string Fight = "fight";

    /// <summary>Points not read yet.</summary>
    public const int Unread = -1;

    /// <summary><see cref="Code"/>, <see cref="Rename"/> or <see cref="Fight"/>.</summary>
    public string kind = "";
    /// <summary>The code, the new name, or the key of the fight's records.</summary>
    public string id = "";
    /// <summary>A code's type ("gold", "gem").</summary>
    public string type = "";
    /// <summary>A code's value; the gems a rename paid.</summary>
    public int value;

    // ---- a fight
    public string opponentUID = "";
    /// <summary>The key of the defence record in the opponent's tree.</summary>
    public string defenceKey = "";
    /// <summary>The two points deltas of the fight.</summary>
    public int ownPoints, opponentPoints;
    /// <summary>Each side's points as read before its write and as that write sets them; <see cref="Unread"/> until read.</summary>
    public int ownFrom = Unread, ownTo = Unread, opponentFrom = Unread, opponentTo = Unread;
    public bool recordsDone, opponentDone, ownDone;
    /// <summary>Points are written for this fight (not a flagged player's).</summary>
    public bool withPoints;
    public battleHistory attack = new();
    public battleHistory defence = new();
}
