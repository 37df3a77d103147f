/*
 * Starts a fight by random search or against a named player and follows the alert through the
 * cloud's push service. The alert is recognised by the defender's push token, read from the stored
 * profile before the fight.
 */
using Kolvy.Game.Arena;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>The opponent alert of the game's own fight reaches the opponent's phone, through the backend's checks.</summary>
public sealed partial class ArenaMatchTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_alert_of_a_fight_reaches_the_opponents_phone_naming_the_attacker(bool randomSearch)
    {
        var attacker = Phone();
        var defender = Phone();
        var token = _cloud.Database().Get($"users/{defender.Uid}/messagingFirebaseToken").ValueText;
        Assert.False(string.IsNullOrEmpty(token), "the defender's profile shows its push token");
        var ui = EnterArena(attacker);
        attacker.Do(() => attacker.Record!.energy = 20);
        if (randomSearch) attacker.Do(() => ui.startPVPFigthFromUI());
        else attacker.Do(() => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false));
        Assert.True(attacker.PlayUntil(() => attacker.Do(() => battleManager.Instance!.opponent) is not null, 10, botPlays: false),
            "the defender is taken");
        // The random search must have taken this very defender, or the token watched below would
        // belong to someone else.
        Assert.Equal(defender.Uid, attacker.Do(() => battleManager.Instance!.opponent!.uid));
        Assert.True(attacker.PlayUntil(() => _cloud.Pushes.Delivered.Any(p => p.DestinationToken == token), 5, botPlays: false),
            "the alert is delivered");
        // Single also fails on a second alert for the same fight.
        var alert = Assert.Single(_cloud.Pushes.Delivered, p => p.DestinationToken == token);
        Assert.Equal(attacker.Record!.user_pseudo + " is attacking you in the arena!", alert.Body);
        // A push turned down by the backend would be listed here, even with the right one
        // delivered.
        Assert.Empty(_cloud.Pushes.Refused);
    }
}
