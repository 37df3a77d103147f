/*
 * Checks how AccountSecrets.Restore reconciles a phone's preferences file with the accounts that
 * the runner's state records for that device. A test writes the file, builds a RunnerState against
 * an in-process cloud, calls Restore, then opens the file through a new FilePreferences, so that
 * only what reached the disk counts. Restore returns null when it has nothing to report, a line of
 * text when it restored a secret or found a different account, and throws when the secret cannot
 * be saved.
 */
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Game.Tests.Runner;

/// <summary>What the runner writes into a phone's preferences before the phone starts.</summary>
public sealed class AccountSecretsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder and the cloud's accounts are
    /// not shared between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kolvy-secrets-").FullName;
    private readonly CloudBackend _cloud = new(new CloudOptions());

    public void Dispose()
    {
        _cloud.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_phone_learns_the_former_accounts_runner_json_records_for_it_and_keeps_its_own()
    {
        var uid = _cloud.Auth.CreateUser();
        var file = Path.Combine(_folder, "preferences.json");
        var prefs = new FilePreferences(file);
        AuthClient.Remember(prefs, uid, _cloud.Auth.IssueSecret(uid));
        prefs.SetString(FirebaseData.FormerUidsPreference, "own-former");
        prefs.Save();
        // The last uid given to a device is its current one and the earlier ones become its former
        // accounts. The uids of device-2 are there to show that they do not leak into device-1's
        // list.
        var state = new RunnerState().WithUid("device-1", "first").WithUid("device-1", "second").WithUid("device-1", uid)
            .WithUid("device-2", "elsewhere").WithUid("device-2", "other");

        Assert.Null(AccountSecrets.Restore(file, "device-1", state, _cloud.Auth));
        var kept = new FilePreferences(file);
        // The phone's own entry stays first and the recorded ones follow in order; the current uid
        // is not listed as former.
        Assert.Equal(["own-former", "first", "second"], FirebaseData.ReadFormerUids(kept.GetString(FirebaseData.FormerUidsPreference)));
        Assert.Equal(uid, kept.GetString(AuthClient.PreferenceKey));
        // once there, nothing is written again
        var written = File.GetLastWriteTimeUtc(file);
        // The time is moved back a day because a rewrite within the clock's resolution could
        // otherwise leave the same timestamp and go unnoticed.
        File.SetLastWriteTimeUtc(file, written.AddDays(-1));
        Assert.Null(AccountSecrets.Restore(file, "device-1", state, _cloud.Auth));
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(file));
    }

    /// <summary>
    /// An empty secret leaves the key out of the file altogether, which is the state of a phone
    /// that lost it. The file name is fixed, so a second call in the same test would write to the
    /// same file.
    /// </summary>
    private string PhoneHolding(string uid, string secret)
    {
        var file = Path.Combine(_folder, "preferences.json");
        var prefs = new FilePreferences(file);
        prefs.SetString(AuthClient.PreferenceKey, uid);
        if (secret.Length > 0) prefs.SetString(AuthClient.SecretKey, secret);
        prefs.Save();
        return file;
    }

    [Theory]
    [InlineData("the uid runner.json records")]
    [InlineData("a former uid runner.json records")]
    public void A_phone_holding_a_uid_runner_json_records_for_it_without_its_secret_gets_one_that_signs_in(string which)
    {
        var former = _cloud.Auth.CreateUser();
        var current = _cloud.Auth.CreateUser();
        var state = new RunnerState().WithUid("device-1", former).WithUid("device-1", current);
        // Both the current and a former uid qualify; what matters is that the record names the uid
        // for this very device.
        var uid = which == "the uid runner.json records" ? current : former;
        var file = PhoneHolding(uid, "");

        Assert.Null(AccountSecrets.Refusal(uid, "", "device-1", state, _cloud.Auth));
        var note = AccountSecrets.Restore(file, "device-1", state, _cloud.Auth);
        Assert.Contains($"device-1 keeps its sign-in as {uid}", note);
        var kept = new FilePreferences(file);
        Assert.Equal(uid, kept.GetString(AuthClient.PreferenceKey));
        // Having some secret in the file is not enough, so the cloud is asked whether this one
        // really signs in.
        Assert.True(_cloud.Auth.SecretSignsIn(uid, kept.GetString(AuthClient.SecretKey)));
        // a uid runner.json records for another phone only is refused, and says so
        Assert.Contains("runner.json does not record it for device-2", AccountSecrets.Refusal(uid, "", "device-2", state, _cloud.Auth));
    }

    [Fact]
    public void A_secret_written_back_that_does_not_reach_the_file_stops_the_start_and_the_file_is_as_it_was()
    {
        var uid = _cloud.Auth.CreateUser();
        var state = new RunnerState().WithUid("device-1", uid);
        var file = PhoneHolding(uid, "");
        var before = File.ReadAllText(file);
        // the file can no longer be replaced (a full disk at that moment)
        Directory.CreateDirectory(file + ".tmp");

        // The directory holding the .tmp name blocks the save. Restore has to stop the start with
        // an error instead of returning a note, since the phone would otherwise start without its
        // secret.
        var stopped = Assert.Throws<PlayStoppedException>(() => AccountSecrets.Restore(file, "device-1", state, _cloud.Auth));
        Assert.Contains($"the secret of {uid} could not be written into {file}", stopped.Message);
        Assert.Equal(before, File.ReadAllText(file));
    }

    /// <summary>
    /// The phone's own game is Ana at level 39. A recorded game counts as a copy when the name
    /// matches and its level is no higher, so 20 and 39 pass, while 40 and another name do not.
    /// </summary>
    [Theory]
    [InlineData("Ana", 20, true)]
    [InlineData("Ana", 39, true)]
    [InlineData("Ana", 40, false)] // further on than the phone's: a sign-in to it loads it
    [InlineData("Bob", 20, false)] // another game
    public void Preferences_that_sign_a_phone_in_as_another_account_than_runner_json_records_win_and_say_so(string recordedName, int recordedLevel, bool copy)
    {
        // runner.json records the account a stopped sign-in left; the phone's file, put back, holds the one before
        var played = _cloud.Auth.CreateUser();
        var recorded = _cloud.Auth.CreateUser();
        // The recorded uid is added last, which makes it current and the played one former, so the
        // file and the state disagree on purpose.
        var state = new RunnerState().WithUid("device-1", played).WithUid("device-1", recorded);
        var file = PhoneHolding(played, _cloud.Auth.IssueSecret(played));
        var games = new Dictionary<string, string>
        {
            [played] = Kolvy.Engine.Json.JsonRecord.ToJson(new UserDataNSToSecure { user_pseudo = "Ana", level_process = 39 }),
            [recorded] = Kolvy.Engine.Json.JsonRecord.ToJson(new UserDataNSToSecure { user_pseudo = recordedName, level_process = recordedLevel }),
        };

        // The last argument looks up a saved game by uid and gives null for an unknown one;
        // Restore needs it to compare the two games.
        var line = AccountSecrets.Restore(file, "device-1", state, _cloud.Auth, uid => games.GetValueOrDefault(uid));
        Assert.Contains($"device-1 plays {played}", line);
        Assert.Contains($"not {recorded}, which runner.json records for it: the phone's own record wins", line);
        var kept = new FilePreferences(file);
        Assert.Equal(played, kept.GetString(AuthClient.PreferenceKey));
        // The account that lost is kept as a former one, so the phone does not lose track of it.
        Assert.Contains(recorded, FirebaseData.ReadFormerUids(kept.GetString(FirebaseData.FormerUidsPreference)));
        // the recorded account's game is noted as the phone's own only where it is a copy of it
        Assert.Equal(copy, SignInPending.IsPhonesCopy(kept, recorded, games[recorded]));
        // preferences that agree with runner.json say nothing
        Assert.Null(AccountSecrets.Restore(file, "device-1", new RunnerState().WithUid("device-1", played), _cloud.Auth, uid => games.GetValueOrDefault(uid)));
    }
}
