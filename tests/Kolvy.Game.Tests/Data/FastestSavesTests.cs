using Kolvy.Engine.Json;
using Kolvy.Game.Data;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// The game saving at its fastest: a save asked for every frame for a minute, each written once the one in flight
/// has its answer. The cloud stores every write of the saved game and of the profile.
/// </summary>
public sealed class FastestSavesTests : IDisposable
{
    private const string Uid = "player-1";
    private readonly StartupWorld _w = new(Uid);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Saves_asked_for_every_frame_for_a_minute_are_all_stored()
    {
        _w.Boot();
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        _w.Run(0.5);
        var refused = new List<string>();
        _w.World.Log.Written += line =>
        {
            if (line.Text.Contains("write failed", StringComparison.Ordinal)) refused.Add(line.Text);
        };
        var writesBefore = _w.Cloud!.GameWritesDone;
        var frames = (int)(60 / _w.World.Time.Step);
        for (var i = 0; i < frames; i++)
        {
            _w.Do(() =>
            {
                UserDataSecure.Instance!.Coin++;
                SaveGame.Save();
            });
            _w.World.Step();
        }
        Assert.True(_w.RunUntil(() => !_w.Cloud.savingRunning && !_w.Cloud.ProfileSavingRunning, 1), "the last writes end");

        Assert.Empty(refused);
        // one write in flight, again on its answer: a write every 2 frames
        Assert.InRange(_w.Cloud.GameWritesDone - writesBefore, frames / 2 - 2, frames);
        var live = _w.Do(() => JsonRecord.ToJson(new UserDataNSToSecure(UserDataSecure.Instance!)));
        Assert.Equal(live, JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(_w.StoredGame(Uid)!)));
        Assert.Equal(_w.Record!.score, Convert.ToInt64(_w.Profile(Uid).Child("score").Value));
    }
}
