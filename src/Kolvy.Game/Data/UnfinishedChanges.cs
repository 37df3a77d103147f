using Kolvy.Engine;

namespace Kolvy.Game.Data;

/// <summary>
/// The changes the game makes in more than one place, each with its writes in order, and how the next start mends a
/// stop between any two of them. Where a change gives the player something, what it gave is recorded with what it
/// cost in one write (an entry of <see cref="UserDataSecure.pendingChanges"/>, saved beside the fixed fields, or the
/// phone's preferences); every later step is safe to do again; a start that finds an entry finishes it before play
/// goes on (<see cref="FinishAtStart"/>). A step is taken only once the write it rests on is stored
/// (<see cref="FirebaseData.WhenStored"/>).
/// <list type="number">
/// <item><b>A sign-in to another account</b> (games service, social): the pending sign-in in the phone's preferences
/// (synced); the account; the game stored under it; the name claimed again for it; the phone's new secret;
/// runner.json. Finished by the sign-in's own start step, which runs before this one. It waits while any change below
/// is under way (<see cref="FirebaseData.StoredForSignIn"/>): their steps write for the account they began under.</item>
/// <item><b>The onboarding's name</b>: the anonymous account; the chosen name and hero noted in the preferences
/// (<see cref="OnboardingNamePreference"/>, synced); the claim "pseudos"/&lt;name&gt;; the first save (saved game and
/// profile); the note cleared. A start whose game has no name and finds the note with the claim held by its uid
/// takes that name; a claim that did not land leaves the note, which the name panel offers again.</item>
/// <item><b>A bonus code</b>: the saved game with the entry (code, type, value); the transaction "bonus"/&lt;uid&gt;/&lt;code&gt;
/// ("used", "usedDate"); the saved game with the reward credited and the entry gone. A start finds the code unused
/// (marks it, then credits), used (its mark landed: credits), or gone (drops the entry).</item>
/// <item><b>A rename</b>: the saved game with the 100 gems paid and the entry (name, price); the claim
/// "pseudos"/&lt;name&gt;; the saved game with the new name (or the price given back) and the entry gone; the
/// profile's "pseudo". A start shows the name when the claim holds its uid, else gives the price back.</item>
/// <item><b>A fight's end</b>: the saved game with the stolen item and the entry (both records and their keys, both
/// points deltas); both history records in one update of the save-game database; the opponent's shield (after the
/// server date); both players' points read, and their before and after values saved; the opponent's "pvpoints" by
/// transaction; one's own; the saved game with the entry gone. A start writes the records where its own attack
/// record is missing, and sets each player's points from its saved before to its after where they still stand at
/// before (at after they are written already); a shield is not given again.</item>
/// </list>
/// One write each, so nothing to mend: the daily reward and the offline claim (date and reward), a purchase in gems
/// or coins (the price and the good), a craft or a merge.
/// </summary>
public static partial class UnfinishedChanges
{
    /// <summary>The onboarding's chosen name and hero ("name\nhero"), noted before its claim.</summary>
    public const string OnboardingNamePreference = "kolvy.onboarding.name";

    /// <summary>The start's line for each change it finished.</summary>
    private const string FinishedLine = "unfinished change finished: ";

    /// <summary>
    /// The start's step after the game is loaded and bound to its user: each unfinished change (and a stopped
    /// onboarding's name) is finished, one after the other, then <paramref name="then"/> goes on with the start.
    /// </summary>
    public static void FinishAtStart(World world, Action then)
    {
        var record = UserDataSecure.Instance;
        var cloud = FirebaseData.Instance;
        if (record is null || cloud is null || string.IsNullOrEmpty(cloud.CurrentUserId))
        {
            then();
            return;
        }
        var steps = new Queue<Action<Action>>();
        if (record.user_pseudo.Length == 0 && NotedOnboardingName(world) is { } noted)
            steps.Enqueue(next => FinishOnboardingName(world, cloud, record, noted.Name, noted.Hero, next));
        foreach (var change in record.pendingChanges.ToList())
            steps.Enqueue(next => Finish(world, change, next));
        if (steps.Count == 0)
        {
            then();
            return;
        }
        world.Log.Info($"start: {steps.Count} unfinished change(s) to finish before play");
        void Next()
        {
            if (steps.TryDequeue(out var step)) step(Next);
            else then();
        }
        Next();
    }

    private static void Finish(World world, PendingChange change, Action next)
    {
        void Done(string what)
        {
            world.Log.Info(FinishedLine + what);
            next();
        }
        switch (change.kind)
        {
            case PendingChange.Code:
                MarkCodeUsed(world, change, repeat: true, (outcome, _) => Done($"code '{change.id}': {outcome}"));
                break;
            case PendingChange.Rename:
                FinishRename(world, change, shown => Done($"rename to '{change.id}': " + (shown ? "shown" : "price given back")));
                break;
            case PendingChange.Fight:
                GoOnWithFight(world, change, repeat: true, null, null, () => Done($"fight '{change.id}' against {change.opponentUID}"));
                break;
            default:
                world.Log.Warning($"unfinished change of unknown kind '{change.kind}' dropped");
                UserDataSecure.Instance?.pendingChanges.Remove(change);
                SaveGame.Save();
                next();
                break;
        }
    }

    /// <summary>Drops a finished entry; the caller's save (in the same frame) writes it gone with what it gave.</summary>
    private static void Forget(PendingChange change) => UserDataSecure.Instance?.pendingChanges.Remove(change);

    /// <summary>A database refusal (the rules said no): doing it again would be refused again.</summary>
    private static bool Refused(Task t) =>
        t.Exception?.InnerExceptions.Any(e => e is Kolvy.Services.Cloud.PermissionDeniedException) == true;
}
