namespace Kolvy.Services.Cloud.Database;

/// <summary>An error delivered to a listener instead of a snapshot; the listener is removed.</summary>
public sealed record DatabaseError(CloudErrorCode Code, string Message)
{
    public CloudException ToException() =>
        Code == CloudErrorCode.PermissionDenied ? new PermissionDeniedException(Message) : new CloudException(Code, Message);

    internal static DatabaseError From(Exception ex) => ex switch
    {
        CloudException c => new DatabaseError(c.Code, c.Message),
        OperationCanceledException => new DatabaseError(CloudErrorCode.NetworkError, "listen cancelled"),
        _ => new DatabaseError(CloudErrorCode.NetworkError, ex.Message),
    };
}
