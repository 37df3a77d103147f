namespace Kolvy.Services.GamesService;

/// <summary>The games service: sign-in of the local player and leaderboards.</summary>
public interface IGamesService
{
    void Configure(GamesServiceConfig config);
    bool DebugLogEnabled { get; set; }
    void Initialize();
    void Activate();

    /// <summary>Authenticates the local player; true on success. Completes on the main thread.</summary>
    Task<bool> Authenticate();

    bool IsAuthenticated { get; }
    string? UserId { get; }

    /// <summary>Set after authentication when the configuration asked for it.</summary>
    string? Email { get; }

    /// <summary>Set after authentication when the configuration asked for it.</summary>
    string? IdToken { get; }

    string? ServerAuthCode { get; }

    void SignOut();

    /// <summary>Reports a score; true when the service took it. Completes on the main thread.</summary>
    Task<bool> ReportScore(string leaderboardId, long score);

    /// <summary>Opens the leaderboard screen (all leaderboards when no id is given).</summary>
    void ShowLeaderboard(string? leaderboardId = null);
}

public sealed record GamesServiceConfig(
    bool RequestEmail = false,
    bool RequestIdToken = false,
    bool RequestServerAuthCode = false,
    bool ForceRefresh = false);

public readonly record struct LeaderboardScore(string LeaderboardId, string UserId, long Score);
