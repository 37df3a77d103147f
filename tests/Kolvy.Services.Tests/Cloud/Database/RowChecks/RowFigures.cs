using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>The game's and the rules' figures these tables use, named in one place.</summary>
internal static class RowFigures
{
    public static TimeSpan FightMinInterval => SecurityLimits.FightMinInterval;
    public static TimeSpan FightMaxDuration => SecurityLimits.FightMaxDuration;
    public const int ShieldMinutes = Kolvy.Figures.GameFigures.ShieldMinutes;
    public const string DateFormat = Kolvy.Figures.GameFigures.DateFormat;
    public static TimeSpan LevelUpMinInterval => SecurityLimits.LevelUpMinInterval;
}
