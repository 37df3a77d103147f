namespace Kolvy.Services.Cloud.Database;

/// <summary>The shapes of what the game stores, and the checks of times, points and shields the rules share.</summary>
internal static partial class SecurityRules
{
    private static readonly RuleShape Name = RuleShape.TextBytes(SecurityLimits.NameMaxBytes);
    private static readonly RuleShape Uid = RuleShape.Text(SecurityLimits.UidMaxLength);
    private static readonly RuleShape Short = RuleShape.Text(SecurityLimits.ShortTextMaxLength);
    private static readonly RuleShape DecimalText = RuleShape.Text(11, RuleShape.IsDecimalText);
    private static readonly RuleShape NumberText = RuleShape.Text(32);
    private static readonly RuleShape DateText = RuleShape.Text(SecurityLimits.DateFormat.Length, s => RuleShape.TryReadDate(new LeafNode(s), out _));
    private static readonly RuleShape Points = RuleShape.Int(0, SecurityLimits.MaxPoints);
    private static readonly RuleShape ServerNow = RuleShape.ServerTime(SecurityLimits.ServerTimeMargin);

    /// <summary>"users"/&lt;uid&gt;: the public profile as a save writes it, with the arena's points and shield.</summary>
    private static readonly RuleShape Profile = RuleShape.Object(
        ("pseudo", Name),
        ("level", RuleShape.Int32),
        ("score", RuleShape.Int32),
        ("lastSigninDatetime", ServerNow),
        ("user_device", Short),
        ("character", RuleShape.Int32),
        ("country", Short),
        ("equipedCurrent", RuleShape.Object(
            ("equipedArmor", DecimalText), ("equipedShield", DecimalText), ("equipedWeapon", DecimalText),
            ("equipedTrinket", DecimalText), ("equipedCape", DecimalText), ("equipedHelmet", DecimalText))),
        ("MaxEquiped", RuleShape.Object(
            ("MaxEquipedArmor", DecimalText), ("MaxEquipeShield", DecimalText), ("MaxEquipeWeapon", DecimalText),
            ("MaxEquipeTrinket", DecimalText))),
        ("unlockedHelmets", DecimalText),
        ("messagingFirebaseToken", RuleShape.Text(SecurityLimits.TokenMaxLength)),
        ("stats", RuleShape.Object(
            ("dmg", NumberText), ("def", DecimalText), ("spd", NumberText), ("block_change", NumberText),
            ("leech_life", NumberText), ("crit_rate", NumberText), ("hp", NumberText), ("crit_damage", NumberText))),
        ("pvpoints", Points),
        ("PVPDefenseShield", DateText));

    /// <summary>"pseudos"/&lt;name&gt;: the claiming uid and the server time of the claim.</summary>
    private static readonly RuleShape NameClaim = RuleShape.Object(("uid", Uid), ("updatedat", ServerNow));

    /// <summary>"Chat"/&lt;key&gt;: one message, its seven fields.</summary>
    private static readonly RuleShape ChatMessage = RuleShape.Record(
        ("senderPseudo", Name),
        ("senderUID", Uid),
        ("text", RuleShape.Text(SecurityLimits.ChatTextMaxLength)),
        ("dt", RuleShape.Int(0, long.MaxValue)),
        ("charID", RuleShape.Int32),
        ("isAnnoucement", RuleShape.Flag),
        ("isCheater", RuleShape.Flag));

    /// <summary>A fight's history record, its eleven fields.</summary>
    private static readonly RuleShape HistoryRecord = RuleShape.Record(
        ("isWinner", RuleShape.Flag),
        ("isCheater", RuleShape.Flag),
        ("resultPoints", RuleShape.Int(-SecurityLimits.MaxPointsLoss, SecurityLimits.MaxPointsGain)),
        ("stars", RuleShape.Int(0, 3)),
        ("charID", RuleShape.Int32),
        ("opponentUID", Uid),
        ("opponentLevel", RuleShape.Int32),
        ("opponentPseudo", Name),
        ("opponentCountry", Short),
        ("revenged", RuleShape.Flag),
        ("datetime", DateText));

    private static readonly RuleShape History = RuleShape.Map(HistoryRecord, int.MaxValue, PushKeyGenerator.LooksGenerated);

    /// <summary>
    /// &lt;uid&gt; in the save-game database: the saved game, the daily counters and the fight history; what else the
    /// owner keeps there only the owner reads, held to the sizes of a saved game.
    /// </summary>
    private static readonly RuleShape SaveTree = RuleShape.Open(
        RuleShape.Tree(DataPath.MaxDepth, SecurityLimits.SavedTextMaxLength, SecurityLimits.SavedChildrenMax),
        ("gameData", RuleShape.Tree(SecurityLimits.SavedDepthMax, SecurityLimits.SavedTextMaxLength, SecurityLimits.SavedChildrenMax)),
        ("RTData", RuleShape.Object(
            ("freeAdsEnergyRemainsToday", RuleShape.Int32),
            ("freeAdsAutomergeRemainsToday", RuleShape.Int32),
            ("sharedToRsRewardedToday", RuleShape.Flag))),
        ("PVPHistory", RuleShape.Object(("Attacks", History), ("Defends", History))));

    /// <summary>The written value has the shape that <paramref name="shape"/> gives its path from key <paramref name="from"/> on, or is removed.</summary>
    private static bool FitsShape(RuleShape shape, RuleContext c, int from) =>
        shape.At(c.Path, from) is { } at && (c.Written is not { } value || at.Allows(value, c.Now));

    /// <summary>A key of the generator's shape made at the server's now.</summary>
    private static bool GeneratedNow(string key, long now) =>
        PushKeyGenerator.IsGeneratedNear(key, now, (long)SecurityLimits.ServerTimeMargin.TotalMilliseconds);

    /// <summary>A device's date of now in the arena's form: not ahead of the server's now, nor long behind it.</summary>
    private static bool DatedNow(DataNode? date, long now) =>
        RuleShape.TryReadDate(date, out var d) && CloudBackend.Millis(d) is var at
        && at <= now + (long)SecurityLimits.DeviceTimeAhead.TotalMilliseconds
        && at >= now - (long)SecurityLimits.DeviceTimeBehind.TotalMilliseconds;

    /// <summary>
    /// New points: a whole number from 0 to the most points, no more above or below the old ones than one fight gives or takes as a
    /// reader takes them (absent or malformed as 0, out of range clamped).
    /// </summary>
    private static bool PointsChangeAllowed(DataNode? old, DataNode? now)
    {
        if (now is not LeafNode { Value: long n } || n < 0 || n > SecurityLimits.MaxPoints) return false;
        var before = old switch
        {
            LeafNode { Value: long l } => Math.Clamp(l, 0, SecurityLimits.MaxPoints),
            LeafNode { Value: double d } when double.IsFinite(d) => (long)Math.Clamp(d, 0, SecurityLimits.MaxPoints),
            _ => 0L,
        };
        return n - before <= SecurityLimits.MaxPointsGain && before - n <= SecurityLimits.MaxPointsLoss;
    }

    /// <summary>
    /// A shield end in the arena's form within the shield time from the server's now; a running shield is not
    /// cut short (one that ends later than any the game gives may be replaced).
    /// </summary>
    private static bool ShieldAllowed(DataNode? old, DataNode? now, long serverNow)
    {
        if (!RuleShape.TryReadDate(now, out var end)) return false;
        var margin = (long)SecurityLimits.ServerTimeMargin.TotalMilliseconds;
        var latest = serverNow + SecurityLimits.ShieldMinutes * 60_000L + margin;
        var at = CloudBackend.Millis(end);
        if (at < serverNow - margin || at > latest) return false;
        return !RuleShape.TryReadDate(old, out var before) || CloudBackend.Millis(before) is var b && (b > latest || b <= at + margin);
    }
}
