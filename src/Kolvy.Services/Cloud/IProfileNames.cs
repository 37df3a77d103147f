namespace Kolvy.Services.Cloud;

/// <summary>The players' names as their public profiles hold them.</summary>
public interface IProfileNames
{
    /// <summary>"users"/&lt;uid&gt;/"pseudo" as stored; null when the profile has no name (or none is a text).</summary>
    string? ProfileName(string uid);
}
