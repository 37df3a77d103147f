using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Game.Tests.Runner;

/// <summary>What the runner writes into a phone's preferences before the phone starts.</summary>
public sealed class AccountSecretsTests : IDisposable
{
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
        var state = new RunnerState().WithUid("device-1", "first").WithUid("device-1", "second").WithUid("device-1", uid)
            .WithUid("device-2", "elsewhere").WithUid("device-2", "other");

        Assert.Null(AccountSecrets.Restore(file, "device-1", state, _cloud.Auth));
        var kept = new FilePreferences(file);
        Assert.Equal(["own-former", "first", "second"], FirebaseData.ReadFormerUids(kept.GetString(FirebaseData.FormerUidsPreference)));
        Assert.Equal(uid, kept.GetString(AuthClient.PreferenceKey));
        // once there, nothing is written again
        var written = File.GetLastWriteTimeUtc(file);
        File.SetLastWriteTimeUtc(file, written.AddDays(-1));
        Assert.Null(AccountSecrets.Restore(file, "device-1", state, _cloud.Auth));
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(file));
    }
}
