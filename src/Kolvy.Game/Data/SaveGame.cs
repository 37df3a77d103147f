namespace Kolvy.Game.Data;

/// <summary>The one save operation of the game.</summary>
public static class SaveGame
{
    /// <summary>
    /// Writes the public profile and the whole saved game of the signed-in user, once the remote configuration
    /// has been applied. Returns at once: one write of each kind is in flight at most, and a save asked for
    /// meanwhile is written, whole and current, when the pending write completes.
    /// </summary>
    public static void Save()
    {
        var cloud = FirebaseData.Instance;
        var record = UserDataSecure.Instance;
        if (cloud is null || record is null || !cloud.isReady || cloud.CurrentUserId is null) return;
        cloud.calculatePLayerScore();
        cloud.saveUserProfile();
        cloud.saveUserGame();
    }
}
