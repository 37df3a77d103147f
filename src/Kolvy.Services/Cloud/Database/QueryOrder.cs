namespace Kolvy.Services.Cloud.Database;

/// <summary>What a query sorts its children by.</summary>
public enum QueryOrder { Key, Child, Value }
