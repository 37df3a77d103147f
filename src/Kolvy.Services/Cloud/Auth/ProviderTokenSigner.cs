using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// Signs and checks the tokens the scripted providers hand their accounts, with the backend's own key kept with
/// its users. A token is dated by the provider's clock, which is the server's; one dated ahead of it is refused.
/// </summary>
internal sealed class ProviderTokenSigner
{
    private const string KeyName = "provider-tokens";

    private readonly CloudBackend _backend;
    private readonly byte[] _key;

    public ProviderTokenSigner(CloudBackend backend, MetaStore meta)
    {
        _backend = backend;
        if (!meta.Keys.TryGetValue(KeyName, out var key) || key.Length < 32)
            meta.PutKey(KeyName, key = RandomNumberGenerator.GetBytes(32));
        _key = key;
    }

    /// <summary>
    /// How long a provider token signs in. The game signs in with a token within seconds of its issue (the games
    /// service's right after its authentication, the social login's right after its login). A week is well above it.
    /// </summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(7);

    /// <summary>The token of the provider's user, issued now by the server's clock.</summary>
    public string Issue(ExternalProvider provider, string externalUserId)
    {
        ArgumentException.ThrowIfNullOrEmpty(externalUserId);
        var issued = _backend.NowMillis().ToString(CultureInfo.InvariantCulture);
        return Base64Url(Encoding.UTF8.GetBytes(externalUserId)) + "." + issued + "." + Base64Url(Signature(provider, externalUserId, issued));
    }

    private byte[] Signature(ExternalProvider provider, string externalUserId, string issued) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes($"{provider}\n{issued}\n{externalUserId}"));

    /// <summary>The provider's user of a token this backend signed that has not expired; null for any other text.</summary>
    public string? AccountOf(ExternalProvider provider, string token)
    {
        if (token.Length > 1024) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length is 0 or > 19 || !parts[1].All(char.IsAsciiDigit)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)) return null;
        string account;
        try
        {
            account = Encoding.UTF8.GetString(FromBase64Url(parts[0]));
            if (account.Length is 0 or > 128 || !CryptographicOperations.FixedTimeEquals(FromBase64Url(parts[2]), Signature(provider, account, parts[1])))
                return null;
        }
        catch (FormatException) { return null; }
        // the server's clock never goes back: a token dated after its now was not issued by it
        var age = _backend.NowMillis() - issued;
        return age >= 0 && age < (long)Lifetime.TotalMilliseconds ? account : null;
    }

    private static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    private static byte[] FromBase64Url(string text) => System.Buffers.Text.Base64Url.DecodeFromChars(text);
}
