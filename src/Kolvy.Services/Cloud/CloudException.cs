namespace Kolvy.Services.Cloud;

/// <summary>The fault of a cloud call.</summary>
public class CloudException : Exception
{
    public CloudException(CloudErrorCode code, string message, Exception? inner = null)
        : base(message, inner) => Code = code;

    public CloudErrorCode Code { get; }
}
