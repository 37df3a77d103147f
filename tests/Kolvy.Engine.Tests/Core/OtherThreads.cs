namespace Kolvy.Engine.Tests.Core;

/// <summary>Runs work on fresh threads and waits for it, so a test can step its world afterwards on its own thread.</summary>
public static class OtherThreads
{
    public static void Run(int count, Action<int> work, bool flowContext = true)
    {
        var errors = new Exception?[count];
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try { work(i); }
            catch (Exception ex) { errors[i] = ex; }
        })).ToArray();
        if (flowContext) foreach (var t in threads) t.Start();
        else using (ExecutionContext.SuppressFlow()) foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (errors.FirstOrDefault(e => e is not null) is { } first) throw new AggregateException(first);
    }

    public static void Run(Action work, bool flowContext = true) => Run(1, _ => work(), flowContext);
}
