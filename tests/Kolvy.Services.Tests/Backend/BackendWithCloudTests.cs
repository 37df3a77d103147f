using System.Text;
using System.Text.Json;
using Kolvy.Backend;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Messaging;
using Kolvy.Services.Http;

namespace Kolvy.Services.Tests.Backend;

/// <summary>The opponent alert end to end: a signed-in device's id token, the cloud's push store, another device's messaging.</summary>
public sealed class BackendWithCloudTests
{
    [Fact]
    public async Task An_alert_from_a_signed_in_player_in_a_fight_reaches_the_other_device_and_a_forged_token_is_refused()
    {
        using var cloud = new CloudBackend();
        using var attackerWorld = new World(new WorldOptions { Name = "attacker" });
        using var defenderWorld = new World(new WorldOptions { Name = "defender" });
        var attacker = cloud.Connect(attackerWorld, "attacker");
        var defender = cloud.Connect(defenderWorld, "defender");

        var signIn = attacker.Auth.SignInAnonymouslyAsync();
        attackerWorld.RunUntil(() => signIn.IsCompleted, 2);
        var tokenTask = signIn.Result.TokenAsync();
        attackerWorld.RunUntil(() => tokenTask.IsCompleted, 2);
        var received = new List<PushMessage>();
        defender.Messaging.MessageReceived += (_, e) => received.Add(e.Message);

        await using var server = await BackendServer.StartAsync(new BackendOptions { Verifier = cloud, Sink = cloud });
        using var http = new NetHttpClient();
        Task<HttpResult> Post(string bearer) => http.SendAsync(HttpRequest.Post(server.BaseUrl + "/sendNotificationToUser",
            Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { destinationFCMToken = defender.Messaging.Token, pseudoAttacker = "Rook" })),
            new Dictionary<string, string> { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " + bearer },
            TimeSpan.FromSeconds(10)));

        var forged = await Post("not-a-token");
        Assert.Equal(401, forged.StatusCode);

        // no profile name yet: nothing to name the attacker by
        Assert.Equal(403, (await Post(tokenTask.Result)).StatusCode);

        cloud.Database().Set($"users/{attacker.Auth.UserId}/pseudo", "Pawn");
        // named, but no fight against the defender under way
        Assert.Equal(403, (await Post(tokenTask.Result)).StatusCode);

        // the fight begins with the read of the defender's profile, which shows its push token
        cloud.Database().Set("users/defender-uid/messagingFirebaseToken", defender.Messaging.Token);
        var read = attacker.Database().Reference("users/defender-uid").GetValueAsync();
        attackerWorld.RunUntil(() => read.IsCompleted, 2);
        var sent = await Post(tokenTask.Result);
        Assert.Equal(200, sent.StatusCode);
        defenderWorld.RunUntil(() => received.Count > 0, 2);
        var message = Assert.Single(received);
        // the caller's own name, not the body's "Rook"
        Assert.Contains("Pawn", message.Body);
        Assert.DoesNotContain("Rook", message.Body);
    }
}
