/*
 * Plays one device's games service for a world, with outcomes set by the scripted properties.
 * Setup must run as Initialize, Activate, then Authenticate; the configuration decides which
 * identity properties a sign-in fills. Authenticate and ReportScore post their work through
 * WorldDelivery, so their checks run on the main thread at delivery and see the state of that
 * moment. A successful sign-in sets the identity that ReportScore and ShowLeaderboard then depend
 * on, and SignOut clears it.
 */
using Kolvy.Engine;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Http;

namespace Kolvy.Services.GamesService;

/// <summary>
/// Games-service stand-in for one device: the local player is <see cref="AccountId"/>; authentication
/// needs configure, initialise and activate first, and ends as scripted. Results arrive on the main thread.
/// </summary>
public sealed class ScriptedGamesService : IGamesService
{
    private readonly World _world;
    /// <summary>
    /// Accepted scores in delivery order, kept across sign-outs. BestScore casts each score to
    /// long? so that Max gives null when nothing matches instead of throwing; 40, 90 and 70 give
    /// 90.
    /// </summary>
    private readonly List<LeaderboardScore> _reported = new();
    private readonly List<string?> _shown = new();
    private GamesServiceConfig? _config;
    private bool _initialized;
    private bool _activated;

    public ScriptedGamesService(World world) => _world = world;

    // ---- script

    /// <summary>The phone's games account: whose tokens the provider makes, so only the host sets it.</summary>
    public string AccountId { get; internal set; } = "games-player-1";
    public string AccountEmail { get; set; } = "player1@example.com";
    public bool AuthenticationSucceeds { get; set; } = true;
    public bool ReportScoreSucceeds { get; set; } = true;
    /// <summary>
    /// Read when a call is made: 0 or less delivers at the next main-thread drain, 2 waits two more
    /// frames.
    /// </summary>
    public int LatencyFrames { get; set; }

    // ---- records

    public IReadOnlyList<LeaderboardScore> ReportedScores => _reported;
    public IReadOnlyList<string?> LeaderboardsShown => _shown;
    public GamesServiceConfig? Configuration => _config;
    public int SignOutCount { get; private set; }

    /// <summary>The best score reported by the local player on a leaderboard, if any.</summary>
    public long? BestScore(string leaderboardId) =>
        _reported.Where(s => s.LeaderboardId == leaderboardId && s.UserId == AccountId)
            .Select(s => (long?)s.Score).Max();

    // ---- service

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated { get; private set; }
    public string? UserId { get; private set; }
    public string? Email { get; private set; }
    public string? IdToken { get; private set; }
    public string? ServerAuthCode { get; private set; }

    private Task<string> IdTokenOf(string accountId) => ProviderTokens.Of(_world, ExternalProvider.GamesService, accountId);

    public void Configure(GamesServiceConfig config) => _config = config;

    /// <summary>
    /// A missing configuration only brings a warning; Authenticate then falls back to a default
    /// one, which requests no email, token or auth code.
    /// </summary>
    public void Initialize()
    {
        if (_config is null) _world.Log.Warning("games service: initialised without a configuration");
        _initialized = true;
    }

    /// <summary>
    /// Nothing resets the flag, so one activation serves later sign-ins, also after SignOut.
    /// </summary>
    public void Activate()
    {
        if (!_initialized)
        {
            _world.Log.Warning("games service: activate before initialise ignored");
            return;
        }
        _activated = true;
    }

    public Task<bool> Authenticate()
    {
        var done = new TaskCompletionSource<bool>();
        WorldDelivery.Post(_world, LatencyFrames, () =>
        {
            if (!_activated)
            {
                _world.Log.Warning("games service: authenticate before activation");
                done.SetResult(false);
                return;
            }
            // A refusal leaves the properties of an earlier sign-in as they were; only SignOut
            // clears them.
            if (!AuthenticationSucceeds)
            {
                done.SetResult(false);
                return;
            }
            var config = _config ?? new GamesServiceConfig();
            // Taken once, because the token may arrive later and AccountId may have changed by
            // then; the user id, token and auth code must belong to the same account.
            var account = AccountId;
            void SignedIn(string? idToken)
            {
                IsAuthenticated = true;
                UserId = account;
                Email = config.RequestEmail ? AccountEmail : null;
                IdToken = idToken;
                ServerAuthCode = config.RequestServerAuthCode ? "auth-code:" + account : null;
                // Must come last: awaiting code can run inside SetResult and expects the identity
                // properties to be filled.
                done.SetResult(true);
            }
            // With no token to wait for, the sign-in completes within this same delivery.
            if (!config.RequestIdToken) SignedIn(null);
            // the provider's token comes from its server: at once, or with the device's next serving
            else IdTokenOf(account).ContinueWith(t =>
            {
                // Result is read only after success, since it would throw otherwise. A cancelled
                // task has no Exception, hence the fallback word in the warning.
                if (t.IsCompletedSuccessfully) SignedIn(t.Result);
                else
                {
                    _world.Log.Warning($"games service: no id token ({t.Exception?.InnerException?.Message ?? "cancelled"})");
                    done.SetResult(false);
                }
            }, TaskContinuationOptions.ExecuteSynchronously);
        });
        return done.Task;
    }

    /// <summary>
    /// Counts every call, even when nobody is signed in. Configuration and activation stay, so
    /// Authenticate can follow directly.
    /// </summary>
    public void SignOut()
    {
        SignOutCount++;
        IsAuthenticated = false;
        UserId = Email = IdToken = ServerAuthCode = null;
    }

    public Task<bool> ReportScore(string leaderboardId, long score) =>
        WorldDelivery.Complete(_world, LatencyFrames, () =>
        {
            // Checked at delivery: a player who signs out after the call but before the delivery
            // gets false, and nothing is recorded.
            if (!IsAuthenticated || UserId is null || !ReportScoreSucceeds || string.IsNullOrEmpty(leaderboardId))
                return false;
            _reported.Add(new LeaderboardScore(leaderboardId, UserId, score));
            return true;
        });

    public void ShowLeaderboard(string? leaderboardId = null)
    {
        if (!IsAuthenticated)
        {
            _world.Log.Warning("games service: leaderboard asked while signed out");
            return;
        }
        // A null entry records a request for the screen of all leaderboards.
        _shown.Add(leaderboardId);
    }
}
