/*
 * Test doubles for what the backend depends on: its clock, token verifier, push sender, profile
 * names and fight check. Tests pass them in through BackendOptions, set their tables or verdicts,
 * and afterwards read what the recording ones collected. Server code may call them from other
 * threads, so the clock uses atomic operations and the recorded lists are written under a lock.
 */
using Kolvy.Services.Cloud;
using Kolvy.Backend;

namespace Kolvy.Services.Tests.Backend;

/// <summary>
/// Time stands still until Advance is called, so expected dates and rate windows are exact.
/// </summary>
internal sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in a long, because Interlocked cannot work on a DateTimeOffset.
    /// </summary>
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

internal sealed class TableVerifier(params (string Token, string Uid)[] table) : IIdTokenVerifier
{
    /// <summary>
    /// With no match FirstOrDefault gives a default tuple whose Uid is null, which means the token
    /// is refused. Tokens are compared exactly, including case.
    /// </summary>
    public string? VerifyIdToken(string token) => table.FirstOrDefault(t => t.Token == token).Uid;
}

internal sealed class RecordingSink : IPushSender
{
    private readonly object _gate = new();
    private readonly List<(string Token, string Title, string Body, IReadOnlyDictionary<string, string> Data)> _sent = new();

    public HashSet<string> KnownTokens { get; } = new() { "fcm-token-1" };

    public IReadOnlyList<(string Token, string Title, string Body, IReadOnlyDictionary<string, string> Data)> Sent
    {
        // Returns a copy, so a test can enumerate it while sends continue.
        get { lock (_gate) return _sent.ToArray(); }
    }

    /// <summary>
    /// Unknown tokens are refused before anything is recorded, so Sent holds accepted pushes and
    /// nothing else.
    /// </summary>
    public PushResult Send(string destinationToken, string title, string body, IReadOnlyDictionary<string, string> data)
    {
        if (!KnownTokens.Contains(destinationToken)) return PushResult.Refused(PushResult.UnregisteredTokenError);
        lock (_gate) _sent.Add((destinationToken, title, body, data));
        return PushResult.Accepted("m" + _sent.Count);
    }
}

internal sealed class TableNames(params (string Uid, string? Name)[] table) : IProfileNames
{
    /// <summary>
    /// Gives null both for a uid missing from the table and for one listed with a null name.
    /// </summary>
    public string? ProfileName(string uid) => table.FirstOrDefault(t => t.Uid == uid).Name;
}

/// <summary>Fights as a test sets them: each caller's verdict (admitted when not set).</summary>
internal sealed class ScriptedFights : IOpponentAlerts
{
    public Dictionary<string, AlertVerdict> Verdicts { get; } = new();

    public List<(string Sender, string Token)> Asked { get; } = new();

    /// <summary>
    /// Records the question before answering, so refused alerts appear in Asked too.
    /// </summary>
    public AlertVerdict AdmitAlert(string senderUid, string destinationToken)
    {
        lock (Asked) Asked.Add((senderUid, destinationToken));
        return Verdicts.GetValueOrDefault(senderUid, AlertVerdict.Admitted);
    }
}
