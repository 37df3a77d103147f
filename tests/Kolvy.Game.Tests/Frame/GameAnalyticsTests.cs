/*
 * Sends one integer, one real and one text event through GameAnalytics and checks what comes out
 * at the other end. Nothing passes until a Gate in the world reports itself initialised. After
 * that a registered IAnalyticsSender gets everything as text, and without one the IAnalytics
 * service gets each value with its kind.
 */
using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Analytics;

namespace Kolvy.Game.Tests.Frame;

public sealed class GameAnalyticsTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// The recording service is registered for every test, so the sender test can also show that it
    /// is bypassed.
    /// </summary>
    public GameAnalyticsTests() => _h.World.Services.Set<IAnalytics>(_analytics);

    public void Dispose() => _h.Dispose();

    private sealed class Gate : Behaviour, IAnalyticsGate
    {
        public bool isFirebaseInitialized { get; set; }
    }

    /// <summary>
    /// The three calls differ in the type of the last argument, so each one picks another overload.
    /// </summary>
    private void SendAll()
    {
        _h.Do(() =>
        {
            GameAnalytics.LogEvent("buy_with_gems", "coins", 1200);
            GameAnalytics.LogEvent("skill_buy_2", "level_3", 0.15f);
            GameAnalytics.LogEvent("enable_boss", "enable_boss", "enable_boss");
        });
    }

    [Fact]
    public void Integers_and_reals_reach_the_service_with_their_kind_once_the_gate_opens()
    {
        var gate = _h.Spawn<Gate>("startup");
        SendAll();
        Assert.Empty(_analytics.Events);
        gate.isFirebaseInitialized = true;
        SendAll();
        // Holds only the second round: events sent while the gate was closed are lost, not queued.
        Assert.Equal(
            [AnalyticsEvent.Integer("buy_with_gems", "coins", 1200), AnalyticsEvent.Real("skill_buy_2", "level_3", 0.15f),
                new AnalyticsEvent("enable_boss", "enable_boss", "enable_boss")],
            _analytics.Events);
    }

    private sealed class TextSender : IAnalyticsSender
    {
        public readonly List<string> Events = new();
        public void LogEvent(string name, string parameterName, string parameterValue) => Events.Add($"{name}/{parameterName}={parameterValue}");
    }

    [Fact]
    public void A_sender_that_takes_text_only_gets_numbers_in_the_invariant_culture()
    {
        var sender = new TextSender();
        _h.World.Services.Set<IAnalyticsSender>(sender);
        _h.Spawn<Gate>("startup", g => g.isFirebaseInitialized = true);
        SendAll();
        // The float is widened to double before it becomes text, so the expected value is
        // 0.15000000596046448, not 0.15.
        Assert.Equal(["buy_with_gems/coins=1200", $"skill_buy_2/level_3={(double)0.15f:R}", "enable_boss/enable_boss=enable_boss"], sender.Events);
        Assert.Empty(_analytics.Events);
    }
}
