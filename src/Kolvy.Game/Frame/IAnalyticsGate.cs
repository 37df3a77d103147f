namespace Kolvy.Game.Frame;

/// <summary>The start-up component that says whether the cloud services are initialised.</summary>
public interface IAnalyticsGate
{
    bool isFirebaseInitialized { get; }
}
