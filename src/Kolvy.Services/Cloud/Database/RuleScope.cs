namespace Kolvy.Services.Cloud.Database;

/// <summary>Which rule set an instance follows: the default database or the save-game database.</summary>
internal enum RuleScope { Default, Save }
