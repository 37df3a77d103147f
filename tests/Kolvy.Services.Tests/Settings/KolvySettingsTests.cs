/*
 * Checks how settings are built from defaults and environment-style overrides. Load feeds
 * KolvySettings.Load a lookup over a small map, so the tests don't touch the real process
 * environment. A valid override replaces its default without a warning, while a bad one leaves the
 * default in place and adds a warning that begins with the variable's name.
 */
using Kolvy.Services.Ads;
using Kolvy.Services.Settings;

namespace Kolvy.Services.Tests.Settings;

public class KolvySettingsTests
{
    private static KolvySettings Load(params (string Name, string Value)[] env)
    {
        // A name given twice makes ToDictionary throw. A name left out is looked up as null, which
        // stands for an unset variable.
        var map = env.ToDictionary(e => e.Name, e => e.Value);
        return KolvySettings.Load(n => map.GetValueOrDefault(n));
    }

    [Fact]
    public void Defaults_are_complete_and_valid()
    {
        var s = Load();
        Assert.Empty(s.Warnings);
        // The address is also passed as the assert message, so a failure names the one that is
        // malformed.
        foreach (var url in new[] { s.BackendUrl, s.GeolocationUrl, s.StorePageUrl, s.LeaderboardPageUrl, s.SaveGameDatabaseUrl })
            Assert.True(Uri.IsWellFormedUriString(url, UriKind.Absolute), url);
        Assert.EndsWith("/#/heroes-of-the-week?src=ig", s.LeaderboardPageUrl);
        Assert.True(ScriptedAdMediation.IsValidApplicationKey(s.AdsApplicationKey));
        Assert.Contains("@", s.FeedbackMail);
        Assert.NotEmpty(s.AdministratorUid);
        Assert.True(s.BackendRateLimit > 0 && s.BackendRateWindowSeconds > 0);
        Assert.Equal(("com.facebook.katana", "com.instagram.android"), (s.ShareSocialApp, s.SharePhotosApp));
        Assert.Equal(("My custom hero on kolvy game!", "Create your own too!"), (s.ShareSubject, s.ShareText));
    }

    [Fact]
    public void Environment_variables_override_the_defaults()
    {
        var s = Load(("KOLVY_BACKEND_URL", "http://127.0.0.1:6001/"), ("KOLVY_GEOLOCATION_URL", "http://127.0.0.1:6002"),
            ("KOLVY_ADS_APP_KEY", "ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ"), ("KOLVY_ADMIN_UID", "admin42"),
            ("KOLVY_BACKEND_RATE_LIMIT", "3"), ("KOLVY_FEEDBACK_MAIL", "a@b.org"));
        Assert.Empty(s.Warnings);
        // The override ended in a slash and is read back without it, so that paths beginning with
        // a slash can be appended.
        Assert.Equal("http://127.0.0.1:6001", s.BackendUrl);
        Assert.Equal("http://127.0.0.1:6002", s.GeolocationUrl);
        Assert.Equal("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ", s.AdsApplicationKey);
        Assert.Equal("admin42", s.AdministratorUid);
        Assert.Equal(3, s.BackendRateLimit);
        Assert.Equal("a@b.org", s.FeedbackMail);
    }

    /// <summary>
    /// Some values are well formed yet still refused: the ftp address is a valid URL with the wrong
    /// scheme, and -1 parses as a number but is out of range.
    /// </summary>
    [Theory]
    [InlineData("KOLVY_BACKEND_URL", "not a url")]
    [InlineData("KOLVY_BACKEND_URL", "ftp://host/x")]
    [InlineData("KOLVY_ADS_APP_KEY", "tooshort")]
    [InlineData("KOLVY_ADMIN_UID", "bad/uid")]
    [InlineData("KOLVY_BACKEND_RATE_LIMIT", "-1")]
    [InlineData("KOLVY_BACKEND_RATE_LIMIT", "ten")]
    [InlineData("KOLVY_FEEDBACK_MAIL", "nobody")]
    [InlineData("KOLVY_SHARE_SOCIAL_APP", "not a package")]
    [InlineData("KOLVY_SHARE_PHOTOS_APP", "../../etc")]
    public void A_bad_override_keeps_the_default_with_a_warning(string name, string value)
    {
        var defaults = Load();
        var s = Load((name, value));
        // Comparing the settings as a whole shows that the bad value altered nothing else.
        // Warnings is copied across first because it is the one expected difference.
        Assert.Equal(defaults with { Warnings = s.Warnings }, s);
        Assert.Contains(s.Warnings, w => w.StartsWith(name));
    }
}
