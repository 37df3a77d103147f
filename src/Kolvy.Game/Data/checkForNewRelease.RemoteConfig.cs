/*
 * Replaces the game's built-in tunables with remotely configured ones, between the opening of the
 * cloud services and the release check. getFirebaseRemoteConfigData registers the current values
 * as defaults, then FetchDataAsync fetches and activates the remote set. FetchComplete ends the
 * start-up on a cancelled or faulted fetch; otherwise ApplyRemoteValues copies the values into
 * GameConfig, the ad wrapper and the AppManager tables, and checkNewRelease receives the release
 * list. Callbacks chain these steps, and they share _device, which has to be set before the first
 * one runs.
 */
using System.Globalization;
using Kolvy.Engine.Json;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud.RemoteConfig;

namespace Kolvy.Game.Data;

/// <summary>The remote-configuration step of the start-up.</summary>
public partial class checkForNewRelease
{
    public void getFirebaseRemoteConfigData()
    {
        setLoadingStepInfo("Fetching remote configs");
        // A GameConfig made here only supplies default values and is not stored; ApplyRemoteValues
        // creates the instance that is kept.
        var config = GameConfig.Instance ?? new GameConfig();
        // Without an ad wrapper its built-in values are registered.
        var ads = AdsManager.InstanceAwake();
        // The keys must match those ApplyRemoteValues reads back, so a renamed key has to change
        // in both places. The gem ratio travels in hundredths: 0.25 is registered as 25 and
        // divided by 100 again on reading.
        var defaults = new Dictionary<string, object?>
        {
            ["craftLevel2GemPrice"] = config.craft2Price,
            ["mergeRewardGems"] = config.mergeRewardsGems,
            ["interstitialRatePerMinute"] = ads?.interstitialRatePerMinute ?? AdsManager.DefaultInterstitialRatePerMinute,
            ["interstitialOn"] = ads?.interstitialOn ?? AdsManager.DefaultInterstitialOn,
            ["interstitialMinLevel"] = ads?.interstitialMinLevel ?? AdsManager.DefaultInterstitialMinLevel,
            ["PVPAccessMinLevel"] = config.PVPAccessMinLevel,
            ["minItemLevelCraft"] = config.minItemLevelCraft,
            ["autoMergeLimit"] = config.autoMergeLimit,
            ["LevelUpGemRewardRatio100"] = config.LevelUpGemRewardRatio * 100f,
        };
        // The answer to the permission request is only logged. Nothing waits for it, so a refusal
        // does not hold up the start-up.
        _device!.Messaging.RequestPermissionAsync().Then(World, t => LogTaskCompletion(t, "RequestPermissionAsync"));
        isFirebaseInitialized = true;
        // The fetch starts from the callback, so the defaults are handed over before any remote
        // value arrives. The callback does not look at the task, and the step text below does not
        // wait for the fetch.
        _device.RemoteConfig.SetDefaultsAsync(defaults).Then(World, _ => FetchDataAsync());
        setLoadingStepInfo("End of fetching remote configs");
    }

    public void FetchDataAsync()
    {
        World.Log.Info("Fetching data...");
        _device!.RemoteConfig.FetchAndActivateAsync().Then(World, t => FetchComplete(t));
    }

    public void FetchComplete(Task fetchTask)
    {
        setLoadingStepInfo("Fetching data complete");
        World.Log.Info("FetchComplete");
        // Both failure branches return before any value is read and before checkNewRelease, so no
        // game is loaded. loadingGameStarted is already true by now, so a later status change does
        // not start the chain again through StartChainOnce.
        if (fetchTask.IsCanceled)
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            showNoInternetPopop();
            World.Log.Info("Fetch canceled.");
            setLoadingStepInfo("Fetching data canceled");
            StoppedAt = "fetch";
            return;
        }
        if (fetchTask.IsFaulted)
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            showNoInternetPopop();
            setLoadingStepInfo("Fetching data error");
            World.Log.Info("Fetch encountered an error.");
            StoppedAt = "fetch";
            return;
        }
        setLoadingStepInfo("Fetching data SUCCESS");
        World.Log.Info("Fetch completed successfully!");

        var remote = _device!.RemoteConfig;
        var info = remote.Info;
        // This status comes from the client, apart from the task's own outcome. No case returns:
        // after a pending or failed fetch the values are still read, from whatever the client
        // holds.
        switch (info.LastFetchStatus)
        {
            case FetchStatus.Pending:
                World.Log.Info("Latest Fetch call still pending.");
                break;
            case FetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                World.Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                break;
            case FetchStatus.Failure:
                World.Log.Info("Fetch failed for unknown reason");
                break;
            case FetchStatus.Success:
                _ = remote.ActivateAsync();
                break;
        }

        setLoadingStepInfo("Getting data values");
        World.Log.Info("getting data values");
        ApplyRemoteValues(remote);

        // Raised only after ApplyRemoteValues, so code that waits for isReady finds the tunables
        // already in place.
        if (FirebaseData.InstanceAwake() is { } cloud) cloud.isReady = true;
        setLoadingStepInfo("Data ready");
        World.Log.Info("next step : check release on FetchDataAsync");
        checkNewRelease(remote.GetValue("releasesData").StringValue);
    }

    /// <summary>
    /// Reads every value once, defensively: a missing or malformed value is logged and its tunable keeps
    /// its built-in value (the lists stay empty), so that the start-up always goes on.
    /// </summary>
    private void ApplyRemoteValues(RemoteConfigClient remote)
    {
        // Stored as the instance when there was none, since values written to an unshared object
        // would be lost to the rest of the game.
        var config = GameConfig.Instance ?? (GameConfig.Instance = new GameConfig());
        string Text(string key) => remote.GetValue(key).StringValue;

        // The value now held is passed as the fallback, so an unusable text assigns the tunable to
        // itself.
        config.mergeRewardsGems = ReadInt("mergeRewardGems", Text("mergeRewardGems"), config.mergeRewardsGems);
        config.PVPAccessMinLevel = ReadInt("PVPAccessMinLevel", Text("PVPAccessMinLevel"), config.PVPAccessMinLevel);
        if (AdsManager.InstanceAwake() is { } ads)
        {
            ads.interstitialRatePerMinute = ReadInt("interstitialRatePerMinute", Text("interstitialRatePerMinute"), ads.interstitialRatePerMinute);
            ads.interstitialMinLevel = ReadInt("interstitialMinLevel", Text("interstitialMinLevel"), ads.interstitialMinLevel);
            ads.interstitialOn = ReadBool("interstitialOn", Text("interstitialOn"), ads.interstitialOn);
        }
        else
        {
            World.Log.Warning("no ad wrapper: the remote interstitial settings are not kept");
        }
        config.minItemLevelCraft = ReadInt("minItemLevelCraft", Text("minItemLevelCraft"), config.minItemLevelCraft);
        // The hundredths are undone here: "150" gives 1.5.
        if (TryReadReal(Text("LevelUpGemRewardRatio100"), out var ratio100)) config.LevelUpGemRewardRatio = ratio100 / 100f;
        else World.Log.Warning($"remote LevelUpGemRewardRatio100 '{Text("LevelUpGemRewardRatio100")}' is no number; keeping {config.LevelUpGemRewardRatio}");
        config.autoMergeLimit = ReadInt("autoMergeLimit", Text("autoMergeLimit"), config.autoMergeLimit);

        if (ReadJson("ennemiesData", Text("ennemiesData")) is { } enemies)
        {
            if (enemies.IsObject && enemies.Find("ennemiesDatas") is { IsArray: true } rows)
            {
                var index = 0;
                foreach (var row in rows.Items)
                {
                    // Suppose rows 0 to 2 are good and row 3 is bad: three entries are added, and
                    // the message names row 3 and levels from 4 on, because the index counts from
                    // zero and levels from one.
                    if (!TryReadEnemyRow(row, out var data))
                    {
                        // Rows are used by position: keep the levels before the bad row, not a shifted table.
                        World.Log.Error($"remote ennemiesData row {index} is malformed; levels from {index + 1} on use the fallback rolls");
                        break;
                    }
                    config.ennemyDatas.Add(data);
                    index++;
                }
            }
            else World.Log.Error("remote ennemiesData has no array ennemiesDatas");
        }

        var tables = AppManager.InstanceAwake();
        // The default boosts go in ahead of the remote ones, and also when the remote text is
        // missing or invalid. Without an AppManager the null-conditional calls skip both.
        tables?.InitDefaultBoostData();
        if (ReadJson("boosts", Text("boosts")) is { } boosts)
        {
            if (boosts.IsArray)
            {
                foreach (var element in boosts.Items)
                {
                    World.Log.Info(element.ToJson());
                    tables?.AddInBoost(element.ToJson());
                }
            }
            else World.Log.Error("remote boosts is not an array");
        }

        // Same order as for the boosts: defaults first, then each remote element passed on as JSON
        // text.
        tables?.InitDefaultDataGearSkill();
        if (ReadJson("gears", Text("gears")) is { } gears)
        {
            if (gears.IsArray)
                foreach (var element in gears.Items) tables?.AddInGear(element.ToJson());
            else World.Log.Error("remote gears is not an array");
        }

        // Valid JSON that is not an object still enters this block; ReadMember then warns for each
        // of the four members and keeps their values.
        if (ReadJson("costs", Text("costs")) is { } costs)
        {
            config.CostrepairCoeff = ReadMember(costs, "costs", "repairCoeff", config.CostrepairCoeff);
            config.CostluckyWheel = ReadMember(costs, "costs", "luckyWheel", config.CostluckyWheel);
            config.Costautomerge = ReadMember(costs, "costs", "automerge", config.Costautomerge);
            config.CostfasterChest = ReadMember(costs, "costs", "fasterChest", config.CostfasterChest);
        }
        if (ReadJson("earnings", Text("earnings")) is { } earnings)
        {
            config.goldByLevelUp = ReadMember(earnings, "earnings", "goldByLevelUp", config.goldByLevelUp);
            config.gemsByLevelUp = ReadMember(earnings, "earnings", "gemsByLevelUp", config.gemsByLevelUp);
        }
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on a device that writes decimal commas. NaN
    /// and infinities parse as floats, so the finite test has to reject them separately.
    /// </summary>
    private static bool TryReadReal(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// The fraction is cut toward zero: "12.9" gives 12, "-3.7" gives -3 and "1e3" gives 1000. An
    /// empty text, "1,000" or "3000000000" (above the int range) logs a warning and returns
    /// current.
    /// </summary>
    private int ReadInt(string key, string text, int current)
    {
        // Read in double precision: a float would round integers past 2^24 (and int.MaxValue out of range).
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            && double.IsFinite(v) && v >= int.MinValue && v <= int.MaxValue) return (int)Math.Truncate(v);
        World.Log.Warning($"remote {key} '{text}' is no number; keeping {current}");
        return current;
    }

    /// <summary>
    /// Case and outer blanks do not matter, so " ON " is true. Any other word, and an empty text,
    /// keeps current rather than counting as false.
    /// </summary>
    private bool ReadBool(string key, string text, bool current)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "y" or "on": return true;
            case "false" or "0" or "no" or "n" or "off": return false;
        }
        World.Log.Warning($"remote {key} '{text}' is no boolean; keeping {current}");
        return current;
    }

    /// <summary>
    /// Null stands for both a blank text and invalid JSON, each with its own log line; callers skip
    /// their block on null and so keep what they have.
    /// </summary>
    private JsonNode? ReadJson(string key, string text)
    {
        if (text.Trim().Length == 0)
        {
            World.Log.Error($"remote {key} is missing");
            return null;
        }
        if (JsonTree.TryParse(text, out var node, out var error)) return node;
        World.Log.Error($"remote {key} is not valid JSON: {error}");
        return null;
    }

    /// <summary>
    /// Accepts JSON numbers only, so the string "5" fails where ReadInt would take it. A fraction
    /// is cut (7.9 gives 7), and value is 0 whenever the result is false.
    /// </summary>
    private static bool TryNumber(JsonNode node, string key, out int value)
    {
        value = 0;
        if (node.Find(key) is not { Kind: JsonKind.Number } n || !n.TryGetDouble(out var d)) return false;
        if (!double.IsFinite(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)Math.Truncate(d);
        return true;
    }

    private int ReadMember(JsonNode obj, string key, string member, int current)
    {
        if (obj.IsObject && TryNumber(obj, member, out var v)) return v;
        World.Log.Warning($"remote {key}.{member} is missing or no number; keeping {current}");
        return current;
    }

    private static bool TryReadEnemyRow(JsonNode row, out EnnemyRawData data)
    {
        data = new EnnemyRawData();
        if (!row.IsObject) return false;
        // The single & evaluates all eight reads even after one has failed; a missing member
        // leaves 0 in its field. One failure makes the whole row false, and the caller then drops
        // data.
        var ok = TryNumber(row, "level", out data.level) & TryNumber(row, "minAttack", out data.minAttack)
            & TryNumber(row, "maxAttack", out data.maxAttack) & TryNumber(row, "hp", out data.hp)
            & TryNumber(row, "def", out data.def) & TryNumber(row, "speed", out data.speed)
            & TryNumber(row, "minGold", out data.minGold) & TryNumber(row, "maxGold", out data.maxGold);
        return ok;
    }
}
