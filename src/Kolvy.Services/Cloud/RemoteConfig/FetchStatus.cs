namespace Kolvy.Services.Cloud.RemoteConfig;

/// <summary>State of the last fetch; pending before the first and while one runs.</summary>
public enum FetchStatus { Success, Failure, Pending }

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason { None, Throttled, Error }

/// <summary>Where a configuration value comes from.</summary>
public enum ValueSource { Static, Default, Remote }
