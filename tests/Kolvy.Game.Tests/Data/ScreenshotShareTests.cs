/*
 * Drives the share component on a booted main scene, with a scripted share sheet in place of the
 * phone's. Each test sets what the sheet will answer, calls one of the share methods and runs the
 * world so that the share can finish. The results are then read from the sheet's requests, the
 * gems in memory and the stored game.
 */
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Share;

namespace Kolvy.Game.Tests.Data;

/// <summary>Screenshot sharing and its once-a-day gem reward on a booted returning player's phone.</summary>
public sealed class ScreenshotShareTests : IDisposable
{
    private const string Social = "com.facebook.katana";
    private const string Photos = "com.instagram.android";
    private readonly MainSceneBoot _boot;
    private readonly ScriptedShareSheet _sheet;
    private readonly FacebookKolvy _share;

    public ScreenshotShareTests()
    {
        _boot = new MainSceneBoot(g => g.Diamond = 10);
        _sheet = new ScriptedShareSheet(_boot.World);
        _sheet.InstalledApps.UnionWith([Social, Photos, "com.other.app"]);
        _boot.World.Services.Set<IShareSheet>(_sheet);
        // A folder of its own for each test, since the picture has the same file name in each
        // share. It is set before the share component is added.
        _boot.World.Device.TemporaryCachePath = Path.Combine(Path.GetTempPath(), "kolvy-share-" + Guid.NewGuid().ToString("N"));
        _share = _boot.Do(() => _boot.Find("Main/MainScreenHud")!.AddComponent<FacebookKolvy>());
        _boot.Do(() => SyncRTData.StartNew());
        _boot.Run(0.5);
    }

    public void Dispose()
    {
        // Read before the boot is disposed. The folder may not exist, as a refused share takes no
        // picture.
        var folder = _boot.World.Device.TemporaryCachePath;
        _boot.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private int Gems => _boot.Do(() => UserDataSecure.Instance!.Diamond);
    /// <summary>
    /// Parsed from the backend's copy, so it shows a reward only once the save has arrived there.
    /// </summary>
    private int StoredGems => JsonRecord.FromJson<UserDataNSToSecure>(_boot.Startup.StoredGame(MainSceneBoot.Uid)!).Diamond;

    private void Share(string how)
    {
        _boot.Do(() =>
        {
            if (how == "social") _share.FBShare();
            else if (how == "photos") _share.InstaShare();
            else _share.GenereiqueShare();
        });
        _boot.Run(1.5);
    }

    [Theory]
    [InlineData("social", null, ShareResult.Shared, 4)]
    [InlineData("photos", null, ShareResult.Shared, 4)]
    [InlineData("any", Photos, ShareResult.Shared, 4)]
    [InlineData("any", Social, ShareResult.Shared, 4)]
    [InlineData("any", "com.other.app", ShareResult.Shared, 0)]
    [InlineData("social", null, ShareResult.NotShared, 0)]
    [InlineData("any", Photos, ShareResult.Unknown, 0)]
    public void A_share_to_a_rewarded_app_pays_4_gems_and_saves_them(string how, string? chosen, ShareResult result, int paid)
    {
        // Matters for the "any" rows, where the request names no app and the reward depends on the
        // one the player picked.
        _sheet.ChosenPackage = chosen;
        _sheet.NextResult = result;
        Share(how);
        var request = Assert.Single(_sheet.Requests);
        Assert.Equal(("My custom hero on kolvy game!", "Create your own too!"), (request.Subject, request.Text));
        Assert.Equal(how switch { "social" => Social, "photos" => Photos, _ => null }, request.TargetPackage);
        Assert.Equal("kolvyimg.png", Path.GetFileName(request.FilePath));
        // The first four bytes of the PNG signature, which show that a real picture was written.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(request.FilePath).Take(4));
        Assert.Equal(10 + paid, Gems);
        Assert.Equal(10 + paid, StoredGems);
        // An unpaid share leaves the day's reward open.
        Assert.Equal(paid > 0, _boot.Do(() => SyncRTData.Instance!.sharedToRsRewardedToday));
    }

    [Fact]
    public void The_second_rewarded_share_of_the_day_pays_nothing_and_says_so()
    {
        // Uses up the day's reward: 10 + 4 = 14.
        Share("social");
        Assert.Equal(14, Gems);
        var toasts = new MainScreenKit.ToastLog(_boot.Do(() => UIMessage.Instance!));
        _boot.Do(() => _share.FBShare());
        // Long enough for the message to appear; the further run below gives a wrong second
        // payment time to show.
        _boot.Run(0.6);
        Assert.Equal(_boot.Do(() => AppLanguages.Text_limit_max_share_gems), toasts.Current);
        _boot.Run(1);
        Assert.Equal((14, 14), (Gems, StoredGems));
    }

    [Fact]
    public void Without_a_player_name_nothing_is_shared()
    {
        _boot.Do(() => UserDataSecure.Instance!.user_pseudo = "");
        var toasts = new MainScreenKit.ToastLog(_boot.Do(() => UIMessage.Instance!));
        _boot.Do(() => _share.FBShare());
        _boot.Run(0.1);
        Assert.Equal(_boot.Do(() => AppLanguages.set_pseudo_to_share), toasts.Current);
        Assert.Empty(_sheet.Requests);
        // The refusal comes before the screenshot, not just before the share sheet.
        Assert.False(File.Exists(_share.ScreenshotPath));
    }
}
