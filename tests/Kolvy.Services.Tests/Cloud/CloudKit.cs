using Kolvy.Engine;
using Kolvy.Services.Cloud;

namespace Kolvy.Services.Tests.Cloud;

/// <summary>An in-memory backend with devices, each on its own world, stepped by hand.</summary>
internal sealed class CloudKit : IDisposable
{
    private readonly List<CloudDevice> _devices = new();

    /// <summary>The name of an instance without rules that tests make for themselves.</summary>
    public const string Open = "open";

    /// <summary>A backend, with the server's own <paramref name="instances"/> made on it (as a tool makes one).</summary>
    public CloudKit(CloudOptions? options = null, params string[] instances)
    {
        Backend = new CloudBackend(options);
        foreach (var name in instances) Backend.CreateDatabase(name);
    }

    public CloudBackend Backend { get; }

    /// <summary>
    /// Gives the device's user a name as the game does: the claim of "pseudos"/<paramref name="name"/>, then the
    /// profile's "pseudo" (rules hold chat messages and profiles to a claimed name).
    /// </summary>
    public static void Named(CloudDevice d, string name)
    {
        Run(d, Claim(d, name));
        Run(d, d.Database().Reference($"users/{d.Auth.UserId}/pseudo").SetValueAsync(name));
    }

    /// <summary>The device's user claims "pseudos"/<paramref name="name"/>, as the game's update does.</summary>
    public static Task Claim(CloudDevice d, string name) =>
        d.Database().Reference("pseudos").Child(name).UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["uid"] = d.Auth.UserId,
            ["updatedat"] = Kolvy.Services.Cloud.Database.ServerValue.Timestamp,
        });

    /// <summary>A games-service id token of the account <paramref name="account"/>, as its provider issues it.</summary>
    public string GamesToken(string account) => ExternalToken(Kolvy.Services.Cloud.Auth.ExternalProvider.GamesService, account);

    /// <summary>A social access token of the account <paramref name="account"/>, as its provider issues it.</summary>
    public string SocialToken(string account) => ExternalToken(Kolvy.Services.Cloud.Auth.ExternalProvider.Social, account);

    private string ExternalToken(Kolvy.Services.Cloud.Auth.ExternalProvider provider, string account) =>
        Backend.Auth.IssueProviderToken(provider, account);

    /// <summary>Preferences of a phone that kept <paramref name="uid"/> signed in, with a secret of its own.</summary>
    public IPreferences SignedInPreferences(string uid)
    {
        var preferences = new MemoryPreferences();
        Kolvy.Services.Cloud.Auth.AuthClient.Remember(preferences, uid, Backend.Auth.IssueSecret(uid));
        return preferences;
    }

    /// <summary>Steps the device's world until the write ends; it must end refused by the rules.</summary>
    public static void Refused(CloudDevice d, Task write, int maxFrames = 200)
    {
        Wait(d, write, maxFrames);
        Assert.IsType<PermissionDeniedException>(write.Exception?.InnerException);
    }

    /// <summary>A chat message as the game writes it: its seven fields, dated by the server.</summary>
    public static string ChatJson(string uid, string text, string name = "P") =>
        $$"""{"senderPseudo":"{{name}}","senderUID":"{{uid}}","text":"{{text}}","charID":1,"isAnnoucement":false,"isCheater":false,"dt":{{Kolvy.Services.Cloud.Database.ServerValue.TimestampJson}}}""";

    public CloudDevice Device(string id, bool signIn = true, IPreferences? preferences = null, IDeviceClock? clock = null)
    {
        var world = new World(new WorldOptions { Name = id, Preferences = preferences, Clock = clock });
        var device = Backend.Connect(world, id);
        _devices.Add(device);
        if (signIn) Run(device, device.Auth.SignInAnonymouslyAsync());
        return device;
    }

    /// <summary>Steps the device's world until the task ends; returns its result (throws its fault).</summary>
    public static T Run<T>(CloudDevice device, Task<T> task, int maxFrames = 200)
    {
        Wait(device, task, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public static void Run(CloudDevice device, Task task, int maxFrames = 200)
    {
        Wait(device, task, maxFrames);
        task.GetAwaiter().GetResult();
    }

    public static void Wait(CloudDevice device, Task task, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !task.IsCompleted; i++) device.World.Step();
        Assert.True(task.IsCompleted, "the call did not complete");
    }

    /// <summary>The result of a task that has completed already.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the call did not complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The rows of a table of the users' file in <paramref name="folder"/>, read beside the open backend.</summary>
    public static long MetaRows(string folder, string table)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, CloudFolderCheck.MetaFileName)};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table};";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Steps every device's world.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            foreach (var d in _devices) d.World.Step();
    }

    public void Dispose()
    {
        foreach (var d in _devices)
        {
            d.Dispose();
            d.World.Dispose();
        }
        Backend.Dispose();
    }
}
