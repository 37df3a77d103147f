namespace Kolvy.Services.Cloud;

/// <summary>Whether an opponent alert follows a fight the server has seen begin.</summary>
public interface IOpponentAlerts
{
    /// <summary>
    /// Takes the sender's alert to the player whose profile gave it <paramref name="destinationToken"/>: admitted
    /// only while the sender's fight against that player is under way, one alert per fight; an admitted alert
    /// uses up that fight's evidence.
    /// </summary>
    AlertVerdict AdmitAlert(string senderUid, string destinationToken);
}

/// <summary>The verdict on one opponent alert.</summary>
public enum AlertVerdict
{
    Admitted,
    /// <summary>The sender read no profile holding that token within a fight's length.</summary>
    NoFight,
    /// <summary>The sender's last alert came less than a fight's length ago.</summary>
    TooSoon,
}
