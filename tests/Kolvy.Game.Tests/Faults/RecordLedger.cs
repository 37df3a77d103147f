/*
 * Compares the player's record from one frame to the next and keeps every mismatch as a line of
 * text. Earned and Spent only add to running totals as the game reports them; Observe does the
 * checking after a frame. It takes a Snapshot of the items, compares it with the one kept from the
 * call before, explains the differences first by attribution events and then by merges, and ends
 * with the two balances. Calls must follow the order of the frames, since the last snapshot, the
 * event position and the totals carry over.
 */
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Services.Attribution;

namespace Kolvy.Game.Tests.Faults;

/// <summary>
/// What the game created and removed, seen between frames: the record's item lists and worn slots, the game's own
/// attribution events for deleted and worn-out items, and its coin and gem reports. Each frame it checks that no id is
/// held twice, that every vanished item was merged, deleted or worn out, that no id comes back, and that each balance
/// equals its start plus what was paid in minus what was spent.
/// </summary>
public sealed class RecordLedger(RecordingAttribution attribution) : ICurrencyObserver
{
    /// <summary>
    /// Holds copied values, not the game's item, so the level and durability of the last frame can
    /// still be read once the item is gone.
    /// </summary>
    private sealed record Seen(string Id, TabInventoryId Kind, int Level, int Durability, bool Worn);

    private static readonly TabInventoryId[] Kinds = [TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket];

    private readonly List<string> _issues = new();
    /// <summary>
    /// Ids are only ever added, so an id that vanished and appears again is recognised however many
    /// frames lie between.
    /// </summary>
    private readonly HashSet<string> _everSeen = new(StringComparer.Ordinal);
    private Dictionary<string, Seen> _last = new(StringComparer.Ordinal);
    private UserDataSecure? _record;
    /// <summary>
    /// Number of attribution events already handled; the next Observe reads on from there.
    /// </summary>
    private int _events;
    private long _coinStart, _gemStart, _coinIn, _coinOut, _gemIn, _gemOut;

    public IReadOnlyList<string> Issues => _issues;
    /// <summary>
    /// Items found by the first Observe count here too, since there is no earlier snapshot to hold
    /// them.
    /// </summary>
    public int Created { get; private set; }
    public int Merged { get; private set; }
    public int Deleted { get; private set; }
    public int WornOut { get; private set; }
    public long CoinsEarned => _coinIn;
    public long CoinsSpent => _coinOut;
    public long GemsEarned => _gemIn;
    public long GemsSpent => _gemOut;

    public void Earned(Currency.CurrencyId currency, int value, string reason)
    {
        if (currency == Currency.CurrencyId.Coins) _coinIn += value;
        else if (currency == Currency.CurrencyId.Gems) _gemIn += value;
        else Issue($"{value} paid in as {currency} ({reason})");
    }

    public void Spent(Currency.CurrencyId currency, int value, FirebaseData.SpentSource source)
    {
        if (currency == Currency.CurrencyId.Coins) _coinOut += value;
        else if (currency == Currency.CurrencyId.Gems) _gemOut += value;
        else Issue($"{value} spent as {currency} ({source})");
    }

    /// <summary>After a frame, with the device's world current.</summary>
    public void Observe(long frame)
    {
        var record = UserDataSecure.Instance;
        if (record is null)
        {
            // Nothing else is updated on this path: the snapshot and event position stay, so the
            // next live record is compared with the state before the gap.
            if (_record is not null) Issue($"frame {frame}: the live record is gone");
            return;
        }
        if (_record is null)
        {
            _record = record;
            // Reports may come before the first look at the record, so they are taken back out.
            // With 100 coins seen, 30 earned and 10 spent, the start is 80, and 80 + 30 - 10 gives
            // 100 again.
            _coinStart = record.Coin - _coinIn + _coinOut;
            _gemStart = record.Diamond - _gemIn + _gemOut;
            _events = attribution.Events.Count;
        }
        else if (!ReferenceEquals(_record, record))
        {
            // Only the reference moves on. The old snapshot and starting balances stay, so a
            // replacement that lost items or coins is reported as well.
            Issue($"frame {frame}: the live record was replaced");
            _record = record;
        }

        var now = Snapshot(record, frame);
        var events = attribution.Events.Skip(_events).ToList();
        _events += events.Count;
        var vanished = _last.Values.Where(s => !now.ContainsKey(s.Id)).ToList();
        var appeared = now.Values.Where(s => !_last.ContainsKey(s.Id)).ToList();

        // Events go first and take their items out of the vanished list, so a deleted item cannot
        // be counted as half of a merge below.
        foreach (var e in events)
        {
            // Take runs as part of the condition: when it finds no item, control falls through to
            // the last branch, which reports the event.
            if (e.Name == "Delete_item" && Take(vanished, e, "Delete_type", "Lv", worn: false)) Deleted++;
            else if (e.Name == "Destroyed_Equipment" && Take(vanished, e, "EquipmentType", "EquipmentLv", worn: true)) WornOut++;
            else if (e.Name is "Delete_item" or "Destroyed_Equipment")
                Issue($"frame {frame}: {e.Name} {string.Join(",", e.Values.Select(kv => kv.Key + "=" + kv.Value))} reported, but no such item went");
        }
        foreach (var a in appeared)
        {
            if (!_everSeen.Add(a.Id)) Issue($"frame {frame}: item {a.Id} ({a.Kind} {a.Level}) came back after it was gone");
            // A merge: two equal items of the kind give way to one of the next level.
            var pair = vanished.Where(v => v.Kind == a.Kind && v.Level == a.Level - 1).Take(2).ToList();
            // Two vanished level 3 swords explain a new level 4 one. With only one match the new
            // item counts as created, and the unmatched item is reported after the loop.
            if (pair.Count == 2)
            {
                vanished.RemoveAll(pair.Contains);
                Merged++;
            }
            else Created++;
        }
        foreach (var v in vanished)
            Issue($"frame {frame}: item {v.Id} ({v.Kind} {v.Level}{(v.Worn ? ", worn" : "")}) vanished without a merge, a deletion or wear");
        _last = now;

        CheckBalance(frame, "coins", record.Coin, _coinStart + _coinIn - _coinOut);
        CheckBalance(frame, "gems", record.Diamond, _gemStart + _gemIn - _gemOut);
    }

    /// <summary>
    /// Moves the start by the difference after reporting it. If 90 is seen where 100 was expected,
    /// the start drops by 10 and the next frame expects 90, so one loss is not repeated on each
    /// later frame.
    /// </summary>
    private void CheckBalance(long frame, string name, long balance, long expected)
    {
        if (balance == expected) return;
        Issue($"frame {frame}: {name} {balance}, but the ledger says {expected}");
        // One line per divergence: start again from the balance seen.
        if (name == "coins") _coinStart += balance - expected;
        else _gemStart += balance - expected;
    }

    /// <summary>
    /// Finds the vanished item an event speaks of by kind and level, as events are not matched by
    /// id, and removes it so that a second event needs a second item. A missing key gives null,
    /// which matches nothing.
    /// </summary>
    private static bool Take(List<Seen> vanished, AttributionEvent e, string kindKey, string levelKey, bool worn)
    {
        var kind = e.Values.GetValueOrDefault(kindKey);
        var level = e.Values.GetValueOrDefault(levelKey);
        // For wear the item must have been worn with durability 1 or less. That is the value of
        // the snapshot before it vanished, so the final point may still be there.
        var match = vanished.FirstOrDefault(v => v.Kind.ToString() == kind && v.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) == level
            && (!worn || v.Worn && v.Durability <= 1));
        if (match is null) return false;
        vanished.Remove(match);
        return true;
    }

    /// <summary>
    /// Indexes bag and worn items by id. An item moved between bag and slot keeps its id, so it
    /// counts as neither vanished nor new.
    /// </summary>
    private Dictionary<string, Seen> Snapshot(UserDataSecure record, long frame)
    {
        var now = new Dictionary<string, Seen>(StringComparer.Ordinal);
        void Add(EquipementUserDataDetail? item, TabInventoryId kind, bool worn)
        {
            // An item below level 1 stands for an empty place and is not tracked.
            if (item is null || item.level < 1) return;
            var seen = new Seen(item.id, kind, item.level, item.durabilityCurrent, worn);
            // TryAdd keeps the first entry, so for an item both in a list and worn, the list entry
            // stays and the worn one is only named in the issue.
            if (!now.TryAdd(item.id, seen))
                Issue($"frame {frame}: item id {item.id} held twice ({now[item.id].Kind} {now[item.id].Level}{(now[item.id].Worn ? " worn" : "")}, {kind} {item.level}{(worn ? " worn" : "")})");
        }
        foreach (var kind in Kinds)
        {
            var list = record.GetEquipmentArrayData(kind) ?? [];
            if (list.Any(i => i is null)) Issue($"frame {frame}: a none item in the {kind} list");
            foreach (var item in list) Add(item, kind, worn: false);
        }
        Add(record.EquipmentEquipedWeapon, TabInventoryId.Weapons, true);
        Add(record.EquipmentEquipedArmor, TabInventoryId.Armor, true);
        Add(record.EquipmentEquipedShield, TabInventoryId.Shield, true);
        Add(record.EquipmentEquipedTrinket, TabInventoryId.Trinket, true);
        return now;
    }

    private void Issue(string text)
    {
        // Keeps the first 40 issues and drops the rest, so a fault repeated each frame cannot
        // flood the test's message.
        if (_issues.Count < 40) _issues.Add(text);
    }
}
