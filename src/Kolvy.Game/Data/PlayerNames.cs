using Kolvy.Figures;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Data;

/// <summary>The name registry "pseudos"/&lt;name&gt;: which names can be keys, which are taken, and the claim.</summary>
public static class PlayerNames
{
    public const string RegistryNode = "pseudos";

    /// <summary>The toast of a name refused for its characters; a fixed text, as the table has no term for it.</summary>
    public const string ForbiddenCharactersMessage = "A name cannot hold / . # $ [ ], control or format characters";

    /// <summary>
    /// False for an empty name or one holding "/", ".", "#", "$", "[", "]", a control or format character (zero-width, direction marks) or a lone surrogate
    /// (not valid UTF-16: the database refuses it as a key).
    /// </summary>
    public static bool IsValidKey(string name) =>
        name.Length > 0 && name.All(GameFigures.IsNameCharacter) && DataPath.IsValidUtf16(name);

    /// <summary>
    /// Creates the name node with "updatedat" (server time) and "uid" in one write; the database refuses it when
    /// the node belongs to another user.
    /// </summary>
    public static Task ClaimWrite(DatabaseReference defaultRoot, string pseudo, string uid) =>
        defaultRoot.Child(RegistryNode).Child(pseudo).UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["updatedat"] = ServerValue.Timestamp,
            ["uid"] = uid,
        });

    /// <summary>True when a failed claim was refused by the database (the name is someone else's).</summary>
    public static bool IsRefused(Task claim) =>
        claim.Exception?.InnerExceptions.Any(e => e is Kolvy.Services.Cloud.PermissionDeniedException) == true;
}
