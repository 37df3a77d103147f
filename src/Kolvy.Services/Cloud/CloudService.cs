namespace Kolvy.Services.Cloud;

/// <summary>The kinds of cloud calls a device makes; fault controls pick calls by kind.</summary>
public enum CloudService { Database, Auth, RemoteConfig, Messaging, Dependencies }
