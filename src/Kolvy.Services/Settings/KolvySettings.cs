/*
 * Builds one immutable settings record from two layers: the embedded JSON gives every default,
 * then environment variables replace single values. Load calls Defaults, passes each variable
 * through one of three local functions (Url, Text, Number), and copies the record with what they
 * return. A rejected override never throws; it leaves the default in place and adds a line to the
 * warning list the three functions share, which the caller finds in Warnings. Only the embedded
 * resource can stop loading: if it is missing or unreadable, Defaults throws. The defaults
 * themselves do not pass through the override checks.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kolvy.Services.Settings;

/// <summary>
/// Addresses, keys and limits that are not the game's rules: defaults from the embedded settings.json,
/// each overridable by its environment variable.
/// </summary>
public sealed partial record KolvySettings
{
    /// <summary>The game's own backend ("/date", "/sendNotificationToUser").</summary>
    public string BackendUrl { get; init; } = "";
    /// <summary>The IP-geolocation service ("/json").</summary>
    public string GeolocationUrl { get; init; } = "";
    public string SaveGameDatabaseUrl { get; init; } = "";
    public string StorePageUrl { get; init; } = "";
    public string WebsiteUrl { get; init; } = "";
    public string LeaderboardPageUrl { get; init; } = "";
    public string FacebookPageUrl { get; init; } = "";
    public string InstagramPageUrl { get; init; } = "";
    public string FeedbackMail { get; init; } = "";
    /// <summary>The ad-mediation application key: 32 letters and digits.</summary>
    public string AdsApplicationKey { get; init; } = "";
    public string AdministratorUid { get; init; } = "";
    /// <summary>The country the local geolocation service answers.</summary>
    public string GeolocationCountry { get; init; } = "";
    /// <summary>Opponent alerts one caller may send per window.</summary>
    public int BackendRateLimit { get; init; }
    /// <summary>
    /// Together with BackendRateLimit this makes one rule, and each half can be overridden without
    /// the other. An override must be at least 1.
    /// </summary>
    public int BackendRateWindowSeconds { get; init; }
    /// <summary>The two apps a screenshot share to is rewarded (package names).</summary>
    public string ShareSocialApp { get; init; } = "";
    public string SharePhotosApp { get; init; } = "";
    /// <summary>Subject and text that go with a shared screenshot.</summary>
    public string ShareSubject { get; init; } = "";
    public string ShareText { get; init; } = "";

    /// <summary>What was wrong with overrides (each kept its default), for the caller to log.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Must equal the manifest name of the embedded file exactly, case included; moving or renaming
    /// the JSON file changes that name, and Defaults then throws.
    /// </summary>
    private const string ResourceName = "Kolvy.Services.Settings.settings.json";

    /// <summary>The embedded defaults.</summary>
    public static KolvySettings Defaults()
    {
        using var stream = typeof(KolvySettings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"missing embedded resource {ResourceName}");
        // Keys match property names case-sensitively, and a key absent from the JSON leaves the
        // property's initializer value, which is 0 for the two integers. Null comes back only for
        // a JSON null literal; malformed JSON throws JsonException instead.
        return JsonSerializer.Deserialize<KolvySettings>(stream)
            ?? throw new InvalidOperationException("settings.json is empty");
    }

    /// <summary>The defaults with the environment's overrides; <paramref name="environment"/> defaults to the process's.</summary>
    public static KolvySettings Load(Func<string, string?>? environment = null)
    {
        // Passing a lookup lets a caller supply variables without touching the process
        // environment; returning null means not set.
        environment ??= Environment.GetEnvironmentVariable;
        var s = Defaults();
        var warnings = new List<string>();

        // With webOnly the scheme must be http or https and trailing slashes are cut, so a path
        // that begins with a slash can be appended without doubling it. Without it, any absolute
        // URI passes and is kept as written apart from trimming.
        string Url(string variable, string current, bool webOnly)
        {
            var v = environment(variable);
            // Unset and blank both mean no override and give no warning, so a variable cannot be
            // used to blank out a setting.
            if (string.IsNullOrWhiteSpace(v)) return current;
            v = v.Trim();
            if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (!webOnly || uri.Scheme is "http" or "https"))
                return webOnly ? v.TrimEnd('/') : v;
            warnings.Add($"{variable}: '{v}' is not a valid address, keeping {current}");
            return current;
        }

        // The check sees the trimmed value, so surrounding spaces count neither against a pattern
        // nor toward a length limit.
        string Text(string variable, string current, Func<string, bool> valid, string what)
        {
            var v = environment(variable);
            if (string.IsNullOrWhiteSpace(v)) return current;
            v = v.Trim();
            if (valid(v)) return v;
            warnings.Add($"{variable}: '{v}' is not {what}, keeping the default");
            return current;
        }

        // Parses independently of the machine's culture. For example " 20 " gives 20, while "0",
        // "-3", "1.5" and "3000000000" (too large for an int) keep the default and add a warning.
        int Number(string variable, int current)
        {
            var v = environment(variable);
            if (string.IsNullOrWhiteSpace(v)) return current;
            if (int.TryParse(v.Trim(), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0)
                return n;
            warnings.Add($"{variable}: '{v}' is not a positive integer, keeping {current}");
            return current;
        }

        // The initializers run top to bottom, so warnings appear in this order. A new setting
        // needs its own line here, or its variable is never read.
        return s with
        {
            BackendUrl = Url("KOLVY_BACKEND_URL", s.BackendUrl, true),
            GeolocationUrl = Url("KOLVY_GEOLOCATION_URL", s.GeolocationUrl, true),
            SaveGameDatabaseUrl = Url("KOLVY_SAVE_DATABASE_URL", s.SaveGameDatabaseUrl, true),
            StorePageUrl = Url("KOLVY_STORE_PAGE_URL", s.StorePageUrl, false),
            WebsiteUrl = Url("KOLVY_WEBSITE_URL", s.WebsiteUrl, true),
            LeaderboardPageUrl = Url("KOLVY_LEADERBOARD_PAGE_URL", s.LeaderboardPageUrl, false),
            FacebookPageUrl = Url("KOLVY_FACEBOOK_PAGE_URL", s.FacebookPageUrl, false),
            InstagramPageUrl = Url("KOLVY_INSTAGRAM_PAGE_URL", s.InstagramPageUrl, false),
            FeedbackMail = Text("KOLVY_FEEDBACK_MAIL", s.FeedbackMail, v => MailPattern().IsMatch(v), "a mail address"),
            AdsApplicationKey = Text("KOLVY_ADS_APP_KEY", s.AdsApplicationKey, v => KeyPattern().IsMatch(v), "32 letters and digits"),
            AdministratorUid = Text("KOLVY_ADMIN_UID", s.AdministratorUid, v => UidPattern().IsMatch(v), "a user id"),
            GeolocationCountry = Text("KOLVY_GEOLOCATION_COUNTRY", s.GeolocationCountry, v => v.Length <= 64, "a country name"),
            BackendRateLimit = Number("KOLVY_BACKEND_RATE_LIMIT", s.BackendRateLimit),
            BackendRateWindowSeconds = Number("KOLVY_BACKEND_RATE_WINDOW_SECONDS", s.BackendRateWindowSeconds),
            ShareSocialApp = Text("KOLVY_SHARE_SOCIAL_APP", s.ShareSocialApp, v => PackagePattern().IsMatch(v), "an app package name"),
            SharePhotosApp = Text("KOLVY_SHARE_PHOTOS_APP", s.SharePhotosApp, v => PackagePattern().IsMatch(v), "an app package name"),
            ShareSubject = Text("KOLVY_SHARE_SUBJECT", s.ShareSubject, v => v.Length <= 200, "a text of at most 200 characters"),
            ShareText = Text("KOLVY_SHARE_TEXT", s.ShareText, v => v.Length <= 500, "a text of at most 500 characters"),
            Warnings = warnings,
        };
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex MailPattern();

    [GeneratedRegex("^[A-Za-z0-9]{32}$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex UidPattern();

    /// <summary>
    /// Needs at least two dot-separated parts, each starting with a letter: "com.app" passes, "app"
    /// and "com.1app" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackagePattern();
}
