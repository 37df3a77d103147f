/*
 * Checks the scripted share sheet, which completes a share on the next frame with a scripted
 * result and the package that took it. The constructor writes a small file to share and Dispose
 * removes it, and xUnit does both for each test case.
 */
using Kolvy.Engine;
using Kolvy.Services.Share;

namespace Kolvy.Services.Tests.Share;

public sealed class ScriptedShareSheetTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps cases and parallel runs from sharing a file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"share-{Guid.NewGuid():N}.png");

    public ScriptedShareSheetTests() => File.WriteAllBytes(_file, new byte[] { 1, 2, 3 });

    public void Dispose() => File.Delete(_file);

    /// <summary>
    /// An installed target wins; a missing one gives way to the chosen app. With neither target nor
    /// choice, the installed app is reported. A choice is reported even for NotShared, and Unknown
    /// without a choice names no package.
    /// </summary>
    [Theory]
    [InlineData("com.instagram.android", true, null, ShareResult.Shared, "com.instagram.android")]
    [InlineData("com.instagram.android", false, "com.other.chat", ShareResult.Shared, "com.other.chat")]
    [InlineData(null, true, null, ShareResult.Shared, "com.instagram.android")]
    [InlineData(null, true, "com.facebook.katana", ShareResult.NotShared, "com.facebook.katana")]
    [InlineData(null, true, null, ShareResult.Unknown, null)]
    public void Outcome_follows_target_installed_apps_and_choice(string? target, bool installed, string? chosen,
        ShareResult result, string? expectedPackage)
    {
        var world = new World();
        var sheet = new ScriptedShareSheet(world) { NextResult = result, ChosenPackage = chosen };
        if (installed) sheet.InstalledApps.Add("com.instagram.android");
        var share = sheet.Share(new ShareRequest(_file, "subject", "text", target));
        Assert.False(share.IsCompleted);
        world.Step();
        Assert.Equal(new ShareOutcome(result, expectedPackage), Done.Value(share));
        Assert.Equal("subject", sheet.Requests.Single().Subject);
    }

    [Fact]
    public void A_missing_file_ends_unknown_with_an_error_line()
    {
        var world = new World();
        var sheet = new ScriptedShareSheet(world);
        // The suffix gives a path that was never written; the share still completes, with Unknown,
        // and does not throw.
        var share = sheet.Share(new ShareRequest(_file + ".missing", "s", "t"));
        world.Step();
        Assert.Equal(ShareResult.Unknown, Done.Value(share).Result);
        Assert.True(world.Log.Contains(LogLevel.Error, "file not found"));
    }
}
