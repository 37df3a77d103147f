namespace Kolvy.Engine;

/// <summary>Sends await continuations of game code back to the world's main-thread queue.</summary>
internal sealed class WorldSynchronizationContext(World world) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) =>
        world.MainThread.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("synchronous send to the main thread is not supported");

    public override SynchronizationContext CreateCopy() => this;
}
