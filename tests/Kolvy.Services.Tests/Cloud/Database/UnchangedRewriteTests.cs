/*
 * Checks that writing a value a device already holds is acknowledged without growing the cloud's
 * files or waking a listener. One theory stores a value once, attaches a listener, measures the
 * folder, then issues two thousand identical writes and compares file size and listener count with
 * what they were. The counter rows finish with a real change, which shows that the listener and
 * the size check do react.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>One's own values written again with the value they hold: acknowledged, nothing stored, no listener told.</summary>
public sealed class UnchangedRewriteTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-rewrite-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The cloud's files, once every write served so far is in them.</summary>
    private long FolderBytes(CloudKit kit)
    {
        // With write-behind on, a write can be answered before it reaches disk, so measuring
        // without this wait would compare sizes at arbitrary moments.
        kit.Backend.WaitStored();
        return Directory.GetFiles(_folder).Sum(f => new FileInfo(f).Length);
    }

    private const string Record = "-NaaaaaaaaaaaaaaaaaB";

    public static TheoryData<string, bool> OwnRows => new()
    {
        { "a daily counter", false },
        { "a daily counter", true },
        { "the share flag", false },
        { "a record's revenge mark", false },
        { "a revenged record written whole", false },
    };

    [Theory]
    [MemberData(nameof(OwnRows))]
    public void A_value_rewritten_unchanged_two_thousand_times_grows_no_file_and_fires_no_listener(string row, bool transaction)
    {
        // the files written behind, as a run of several phones writes them
        using var kit = new CloudKit(new CloudOptions { DataFolder = _folder, WriteBehind = true });
        var d = kit.Device("phone");
        var uid = d.Auth.UserId!;
        var save = d.SaveDatabase.Reference(uid);
        // Seeded with revenged false, so the first write of true below is a real change and only
        // the later ones repeat it.
        kit.Backend.Database("save").SetRawJson($"{uid}/PVPHistory/Defends/{Record}",
            """{"datetime":"2026-03-01 09:00:00","opponentUID":"x","revenged":false,"resultPoints":3}""");
        var record = save.Child($"PVPHistory/Defends/{Record}");
        var (at, value) = row switch
        {
            "a daily counter" => (save.Child("RTData/freeAdsEnergyRemainsToday"), (object)7L),
            "the share flag" => (save.Child("RTData/sharedToRsRewardedToday"), true),
            "a record's revenge mark" => (record.Child("revenged"), true),
            _ => (record, new Dictionary<string, object?>
            {
                ["datetime"] = "2026-03-01 09:00:00", ["opponentUID"] = "x", ["revenged"] = true, ["resultPoints"] = 3L,
            }),
        };
        CloudKit.Run(d, at.SetValueAsync(value));
        // Attached after the first write, so its single initial delivery already carries the
        // value. Record rows listen on the record itself, the others on the parent RTData.
        var heard = new List<string?>();
        (row.Contains("record") ? record : save.Child("RTData")).ValueChanged += (_, e) => heard.Add(e.Snapshot?.RawJson);
        kit.Step(4);
        Assert.Single(heard);
        var before = FolderBytes(kit);

        // ToList issues all the writes before the kit steps, so they are pending together.
        var writes = Enumerable.Range(0, 2000).Select(_ => transaction
            ? at.RunTransaction(m => { m.Value = value; return TransactionResult.Success(m); })
            : at.SetValueAsync(value)).ToList();
        kit.Step(8);
        // every write answered as stored, a transaction with the value it holds
        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully, w.Exception?.Message));
        if (transaction)
            Assert.All(writes, w => Assert.Equal(7L, ((Task<TransactionOutcome>)w).Result.Snapshot.Value));
        Assert.Equal(before, FolderBytes(kit));
        Assert.Single(heard);

        // a change is still stored and heard
        if (row != "a daily counter") return;
        // Going from 7 to 6 must add one delivery, making two, and alter the folder's size.
        CloudKit.Run(d, at.SetValueAsync(6L));
        kit.Step(4);
        Assert.Equal(2, heard.Count);
        Assert.NotEqual(before, FolderBytes(kit));
    }
}
