namespace Kolvy.Services.Cloud;

/// <summary>A write refused by the security rules, or a read without a signed-in user.</summary>
public sealed class PermissionDeniedException : CloudException
{
    public PermissionDeniedException(string message) : base(CloudErrorCode.PermissionDenied, message) { }
}
