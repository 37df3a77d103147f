using System.Collections;

namespace Kolvy.Game.Data;

/// <summary>The arena screen as the name and points services see it; the arena's screen manager implements it.</summary>
public interface IArenaNameScreen
{
    /// <summary>The player's own arena points, as last read.</summary>
    int pvpBattlePoints { get; set; }

    void setBattlePointTxt();

    /// <summary>Checks the player's own defence shield end time.</summary>
    IEnumerator checkOwnShield(string shieldText);

    void refreshPseudoText();

    void closeSetPseudoUI();

    /// <summary>Goes on with the fight that waited for a name, if any.</summary>
    void ContinueFightAfterName();
}
