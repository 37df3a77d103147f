using System.Globalization;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Data;

/// <summary>
/// The player's daily counters at &lt;uid&gt;/"RTData" in the save-game database, kept live: the free rewarded-video
/// quotas for arena energy and auto-merge, and today's share-reward flag. The game only spends them.
/// </summary>
public sealed class SyncRTData
{
    public const string NodeName = "RTData";
    public const string EnergyKey = "freeAdsEnergyRemainsToday";
    public const string AutomergeKey = "freeAdsAutomergeRemainsToday";
    public const string SharedKey = "sharedToRsRewardedToday";

    private static readonly WorldLocal<SyncRTData?> s_instance = new();

    public int freeAdsEnergyRemainsToday;
    public int freeAdsAutomergeRemainsToday;
    public bool sharedToRsRewardedToday;

    private DatabaseReference? _node;
    private string? _uid;

    public static SyncRTData? Instance
    {
        get => World.Current is { } w ? s_instance.Get(w) : null;
        set
        {
            if (World.Current is { } w) s_instance.Set(w, value);
        }
    }

    /// <summary>Raised on the main thread after each live change has been read into the fields.</summary>
    public event Action? Changed;

    /// <summary>True once the first read completed and the listener follows the node.</summary>
    public bool IsLive => _node is not null;

    /// <summary>The uid whose counters these are; every write goes there.</summary>
    public string? Uid => _uid;

    /// <summary>Replaces the current counters by new ones for the signed-in user and starts following them.</summary>
    public static SyncRTData StartNew()
    {
        Instance?.Stop();
        var counters = new SyncRTData();
        Instance = counters;
        counters.initData();
        return counters;
    }

    /// <summary>Reads the node once, creates it when empty, then follows it.</summary>
    public void initData()
    {
        var world = World.RequireCurrent();
        var cloud = FirebaseData.Instance;
        var uid = cloud?.CurrentUserId;
        if (cloud?.kolvyFDBrefSave is not { } root || string.IsNullOrEmpty(uid))
        {
            world.Log.Warning("daily counters: no signed-in user, counters stay at 0");
            return;
        }
        _uid = uid;
        var node = root.Child(uid).Child(NodeName);
        node.GetValueAsync().Then(world, t =>
        {
            if (t.IsCanceled || t.IsFaulted || !t.IsCompletedSuccessfully)
            {
                world.Log.Warning("daily counters: first read failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                return;
            }
            if (!ReferenceEquals(Instance, this))
                return;
            var snapshot = t.Result;
            if (snapshot.HasChildren)
            {
                ReadFrom(snapshot, world);
            }
            else
            {
                var limit = GameConfig.Instance?.autoMergeLimit ?? new GameConfig().autoMergeLimit;
                freeAdsEnergyRemainsToday = limit;
                freeAdsAutomergeRemainsToday = limit;
                sharedToRsRewardedToday = false;
                setDataToFirebase(freeAdsEnergyRemainsToday, EnergyKey);
                setDataToFirebase(freeAdsAutomergeRemainsToday, AutomergeKey);
                setDataToFirebase(sharedToRsRewardedToday, SharedKey);
            }
            _node = node;
            node.ValueChanged += HandleValueChangedRTData;
        });
    }

    /// <summary>Stops following the node.</summary>
    public void Stop()
    {
        if (_node is null) return;
        _node.ValueChanged -= HandleValueChangedRTData;
        _node = null;
    }

    public void HandleValueChangedRTData(object? sender, ValueChangedEventArgs args)
    {
        var world = World.Current;
        if (args.DatabaseError is { } error)
        {
            world?.Log.Error("daily counters: " + error.Message);
            // dropped for events left unread: listening again brings the counters as they stand
            if (error.Code == CloudErrorCode.Disconnected && _node is { } node) node.ValueChanged += HandleValueChangedRTData;
            return;
        }
        if (args.Snapshot is not { HasChildren: true } snapshot) return;
        ReadFrom(snapshot, world);
        Changed?.Invoke();
        Inventory.Inventory.InstanceAwake()?.refreshAutoMergeRemainsToday();
    }

    // Each key that holds a value replaces its field; an unreadable value counts as none left, with a log line.
    private void ReadFrom(DataSnapshot snapshot, World? world)
    {
        var energy = snapshot.Child(EnergyKey);
        if (energy.Exists) freeAdsEnergyRemainsToday = ReadCount(energy.ValueText, EnergyKey, world);
        var automerge = snapshot.Child(AutomergeKey);
        if (automerge.Exists) freeAdsAutomergeRemainsToday = ReadCount(automerge.ValueText, AutomergeKey, world);
        var shared = snapshot.Child(SharedKey);
        if (shared.Exists)
        {
            if (bool.TryParse(shared.ValueText, out var flag)) sharedToRsRewardedToday = flag;
            else
            {
                world?.Log.Warning($"daily counters: {SharedKey} {LogText.Quote(shared.ValueText)} is not a flag, taken as false");
                sharedToRsRewardedToday = false;
            }
        }
    }

    private static int ReadCount(string? text, string key, World? world)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return Math.Max(0, n);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return (int)Math.Clamp(Math.Floor(d), 0, int.MaxValue);
        world?.Log.Warning($"daily counters: {key} {LogText.Quote(text)} is not a number, taken as 0");
        return 0;
    }

    public void reduceOneFreeEnergyQuota()
    {
        freeAdsEnergyRemainsToday--;
        setDataToFirebase(freeAdsEnergyRemainsToday, EnergyKey);
    }

    public void reduceOneFreeAutomergeQuota()
    {
        freeAdsAutomergeRemainsToday--;
        setDataToFirebase(freeAdsAutomergeRemainsToday, AutomergeKey);
    }

    public void setSharedToRSFlag()
    {
        sharedToRsRewardedToday = true;
        setDataToFirebase(true, SharedKey);
    }

    public void setDataToFirebase(int value, string name) => Write(value, name);

    public void setDataToFirebase(bool value, string name) => Write(value, name);

    private void Write(object value, string name)
    {
        var world = World.Current;
        var uid = _uid ?? FirebaseData.Instance?.CurrentUserId;
        if (FirebaseData.Instance?.kolvyFDBrefSave is not { } root || string.IsNullOrEmpty(uid))
        {
            world?.Log.Warning($"daily counters: {name} not written, nobody signed in");
            return;
        }
        var write = root.Child(uid).Child(NodeName).Child(name).SetValueAsync(value);
        if (world is not null)
            write.Then(world, t =>
            {
                if (t.IsCanceled || t.IsFaulted)
                    world.Log.Warning($"daily counters: write of {name} failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
            });
    }
}
