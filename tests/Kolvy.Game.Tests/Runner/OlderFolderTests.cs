/*
 * Plays copies of a folder whose phone has lost its sign-in secret, or holds a revoked one, and
 * checks who the next run signs in as and what it writes back. Each test takes a copy, edits its
 * preferences, its SQLite file or the runner's state directly, then runs it through
 * DataFolderTests.Play and reads the exit code, the text and the files. The edits come first, and
 * their connections and backends are disposed before the run opens the same folder. The played
 * folder is a fixture shared by the tests, so they change copies of it.
 */
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// A folder played before the cloud kept secrets: its phones' preferences hold the uid alone. The runner, which holds
/// the folder, gives each phone a secret of the uid it records for it where the phone holds none that signs in; a uid
/// it does not record signs in as nobody.
/// </summary>
public sealed class OlderFolderTests(PlayedFolder played) : IClassFixture<PlayedFolder>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own set of copies
    /// over the one shared fixture, and Dispose ends that set when the test is over.
    /// </summary>
    private readonly PlayedCopies _copies = new(played);

    public void Dispose() => _copies.Dispose();

    private static string Prefs(string data) => Path.Combine(PlayRunner.DeviceFolder(data, 1), PlayerDevice.PreferencesFileName);

    /// <summary>The copy as the older version left it: no secret in the preferences, the later tables not in the cloud's file.</summary>
    private string OlderCopy()
    {
        var data = _copies.Copy();
        var prefs = new FilePreferences(Prefs(data));
        // The uid's own key stays where it is. Save puts the deletion on disk, where the run and
        // later readers of the file will see it.
        prefs.DeleteKey(AuthClient.SecretKey);
        prefs.Save();
        // With pooling on, the library may keep the file open after the connection is disposed.
        // Without it the handle is released at the end of this block, before a backend opens the
        // file or the copy is deleted.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(PlayRunner.CloudFolder(data), CloudFolderCheck.MetaFileName)};Pooling=False"))
        {
            c.Open();
            using var drop = c.CreateCommand();
            // There is no IF EXISTS, so the command throws if the played folder lacks one of the
            // three tables: the copy must start from the current layout.
            drop.CommandText = "DROP TABLE secrets; DROP TABLE auth_keys; DROP TABLE succession_links;";
            drop.ExecuteNonQuery();
        }
        return data;
    }

    [Fact]
    public async Task A_folder_made_before_keeps_its_players_signed_in_run_after_run()
    {
        var data = OlderCopy();
        // The first run has to write the missing secret and the second has to find it and write
        // none, which is why the message is expected for run 0 alone.
        for (var run = 0; run < 2; run++)
        {
            var (code, output, error) = await DataFolderTests.Play(data, seconds: 5);
            Assert.True(code == 0, error);
            Assert.Contains($"uid {played.Uid}", output);
            Assert.DoesNotContain("onboarding not finished", output);
            Assert.Equal(run == 0, output.Contains("its secret was written", StringComparison.Ordinal));
            // Read anew from disk after each run, so the check sees what the run stored.
            var prefs = new FilePreferences(Prefs(data));
            Assert.Equal(played.Uid, prefs.GetString(AuthClient.PreferenceKey));
            Assert.NotEmpty(prefs.GetString(AuthClient.SecretKey));
        }
    }

    [Theory]
    [InlineData("its uid alone, its account given a secret on another phone since")]
    [InlineData("its uid and a secret an older build revoked before the phone stored the next")]
    public async Task A_phone_whose_secret_no_longer_signs_in_gets_one_that_does_and_plays_on_with_its_game(string holds)
    {
        // The theory's text is also its switch: the word "alone" picks the copy without a secret.
        // Rewording a case must keep that word in the first and out of the second.
        var data = holds.Contains("alone", StringComparison.Ordinal) ? OlderCopy() : _copies.Copy();
        // The new secret is issued in the cloud and not written to the phone's preferences, so the
        // account has one the phone does not know. The secrets table was dropped by OlderCopy, so
        // opening the backend has to bring it back.
        using (var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) }))
            if (holds.Contains("alone", StringComparison.Ordinal)) Assert.NotEmpty(cloud.Auth.IssueSecret(played.Uid));
        if (!holds.Contains("alone", StringComparison.Ordinal))
        {
            using var c = new SqliteConnection($"Data Source={Path.Combine(PlayRunner.CloudFolder(data), CloudFolderCheck.MetaFileName)};Pooling=False");
            c.Open();
            using var revoke = c.CreateCommand();
            // There is no WHERE, so the secrets of all accounts are revoked. The count must be
            // above zero, or the case would run with nothing revoked.
            revoke.CommandText = "UPDATE secrets SET revoked = 1;";
            Assert.True(revoke.ExecuteNonQuery() > 0);
        }

        var (code, output, error) = await DataFolderTests.Play(data, seconds: 5);
        Assert.True(code == 0, error);
        Assert.Contains($"uid {played.Uid}", output);
        Assert.Contains($"keeps its sign-in as {played.Uid}", output);
        Assert.DoesNotContain("onboarding not finished", output);
        var prefs = new FilePreferences(Prefs(data));
        Assert.Equal(played.Uid, prefs.GetString(AuthClient.PreferenceKey));
        // A stored secret that is merely not empty proves little, so the cloud itself is asked
        // whether it signs this uid in.
        using (var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data), ReadOnly = true }))
            Assert.True(cloud.Auth.SecretSignsIn(played.Uid, prefs.GetString(AuthClient.SecretKey)));
    }

    [Fact]
    public async Task A_uid_alone_the_runner_does_not_record_for_the_phone_is_one_line_and_nothing_is_started()
    {
        var data = OlderCopy();
        // The runner's record names another uid for device-1 than the phone's preferences do.
        // Former uids are cleared as well, so the phone's uid is found nowhere in the record.
        var devices = new SortedDictionary<string, string>(StringComparer.Ordinal) { [PlayerDevice.DeviceIdOf(1)] = "SomeoneElse00000000000000000" };
        (RunnerState.Load(data).State with { Devices = devices, FormerUids = null }).Save(data);
        // The recorded uid gets an account, so the refusal cannot come from a record that points
        // at nobody.
        using (var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) }))
            Assert.True(cloud.Auth.CreateUser("SomeoneElse00000000000000000", anonymous: true));
        // Taken after the edits above, so any difference found later is the run's own doing. Both
        // snapshots leave the journals out.
        var before = DataFolderTests.Bytes(data, journals: false);

        var (code, output, error) = await DataFolderTests.Play(data, seconds: 5);
        // the runner cannot tell whose the uid is: it makes no fresh game over its stored one
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", Prefs(data),
            $"P1 (device-1): {Prefs(data)} holds the uid {played.Uid} without its secret, and runner.json does not record it for device-1; nothing was started");
        Assert.DoesNotContain("player 1", output);
        Assert.Equal(before, DataFolderTests.Bytes(data, journals: false));
    }
}
