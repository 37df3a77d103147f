using Kolvy.Services.Cloud.Database;

// Code that names rule types, for the tests of the rule that keeps the game apart from them.
namespace Kolvy.Game.Tests.Architecture.Fixtures;

public static class NamesRuleTypes
{
    public static TimeSpan Pace => SecurityLimits.FightMinInterval;
}
