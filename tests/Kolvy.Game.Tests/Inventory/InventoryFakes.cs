/*
 * Builds a look registry in the test harness. One game object carries the registry and the badge
 * component. For each of the four kinds, child objects numbered from level 1 carry entries with a
 * black image and a disabled button, and Publish hands them over under the kind's text. Unlocked
 * reads those lists back and keeps the levels whose button is interactable, so a fresh registry
 * yields no levels.
 */
using Kolvy.Engine;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>A built look registry with one plain entry per level of each item kind, and the look badges.</summary>
public static class LookRegistryFixture
{
    public static publicCharHeroList Build(Kolvy.Game.Tests.Harness.GameHarness h, int levels, bool built = true) => h.Build(() =>
    {
        var go = new GameObject(h.World, "Looks");
        var registry = go.AddComponent<publicCharHeroList>();
        var badges = go.AddComponent<Kolvy.Game.MainScreen.iWarnManager>();
        badges.iWarningCharWeapons = new GameObject(h.World, "WeaponMark", go.Transform) { };
        badges.iWarningCharArmors = new GameObject(h.World, "ArmorMark", go.Transform);
        badges.iWarningCharShields = new GameObject(h.World, "ShieldMark", go.Transform);
        badges.iWarningCharTrinkets = new GameObject(h.World, "TrinketMark", go.Transform);
        // The badges start hidden, so one that is active later was switched on by the code under
        // test.
        foreach (var m in new[] { badges.iWarningCharWeapons, badges.iWarningCharArmors, badges.iWarningCharShields, badges.iWarningCharTrinkets }) m.SetActive(false);
        // With built false the badges exist but no list is published.
        if (!built) return registry;
        foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket })
        {
            var text = publicCharHeroList.KindText(kind);
            var list = new List<ItemTransmoDetails>();
            for (var level = 1; level <= levels; level++)
            {
                var e = new GameObject(h.World, text + level, go.Transform).AddComponent<ItemTransmoDetails>();
                e.itemType = text;
                e.itemLevel = level;
                e.image = e.GameObject.AddComponent<Kolvy.Engine.UI.Image>();
                e.image.Color = Kolvy.Engine.Rendering.Color.Black;
                e.btnEquip = e.GameObject.AddComponent<Kolvy.Engine.UI.Button>();
                // Unlocked reads this flag as the lock state, so entries must start disabled.
                e.btnEquip.Interactable = false;
                list.Add(e);
            }
            registry.Publish(text, list);
        }
        return registry;
    });

    /// <summary>The levels of a kind's entries that are unlocked.</summary>
    public static int[] Unlocked(publicCharHeroList registry, TabInventoryId kind) =>
        registry.GetList(publicCharHeroList.KindText(kind))!.Where(e => e.btnEquip!.Interactable).Select(e => e.itemLevel).ToArray();
}
