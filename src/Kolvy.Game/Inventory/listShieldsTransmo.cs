/*
 * Creates the look entries for the kind named by itemTypeCurrent and publishes them to the shared
 * registry publicCharHeroList. Build runs at creation: it picks the count and unlock rule, places
 * the grid and calls SetUp for each level, then the panel is closed. On the first frame bought
 * helmets are unlocked through the registry, which by then holds the lists of the panels already
 * built. Entries share one set of preview and purchase widgets, handed to them by SetUp.
 */
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// One look panel of the hero screen: a grid with one entry per look level of its kind, built once when the
/// panel is created, locked or unlocked from the record's best levels.
/// </summary>
public sealed class listShieldsTransmo : Behaviour
{
    public const int Cell = 270;

    /// <summary>
    /// Selects the kind in Build and SetUp, so it must be set before creation; an unknown text
    /// builds an empty list.
    /// </summary>
    public string itemTypeCurrent = "";
    public GameObject? listUI;
    public Transform? SpawnPoint;
    public Template? item;
    public LayoutRect? content;
    public int numberOfItems;
    /// <summary>
    /// The player's progress for this kind; a negative value means entries are not locked by level.
    /// </summary>
    public int maxEquipToCompare;
    /// <summary>
    /// Progress needed per look level: 5 for capes, 1 for the other kinds.
    /// </summary>
    public int coeffCape = 1;
    public Sprite? goldIcon, gemIcon;
    public List<ItemTransmoDetails> instanceStuff = new();
    public bool listeInit;

    // Shared by every entry of the list (scene data).
    public Image? imageChar;
    public GameObject? blockBuyHelmetUI;
    public Image? blockBuyhelmetSprite;
    public TextLabel? blockBuyhelmetPrice;
    public Image? blockBuyhelmetPriceCurreny;
    public Button? buyHelmetBtn;

    protected override void OnCreated()
    {
        // The panel is built first and hidden afterwards; closing also reactivates the character
        // UI, even at creation.
        Build();
        closeShieldsList();
    }

    /// <summary>After all lists were made: bought helmets lose their lock.</summary>
    protected override void OnFirstFrame()
    {
        var record = UserDataSecure.Instance;
        if (record is null) return;
        record.helmetsBoughts ??= new List<int>();
        // Works on the registry's helmet list rather than this panel's, so the result is the same
        // whichever panel runs it. Nothing happens until that list is marked ready.
        if (publicCharHeroList.InstanceAwake() is not { HelmetisInit: true } registry) return;
        foreach (var entry in registry.instanceHelmetTransmoList)
            if (record.helmetsBoughts.Contains(entry.itemLevel)) entry.blockBuyHelmet?.SetActive(false);
    }

    private void Build()
    {
        // Stops a second build, which would add another set of entries under the spawn point.
        if (listeInit) return;
        var record = UserDataSecure.Instance;
        // Without an inventory the count is 0 and the list stays empty. Without a user record
        // progress is 0, which locks each level, except for helmets: their -1 switches the level
        // test off because they are bought.
        var icons = Inventory.InstanceAwake();
        (numberOfItems, maxEquipToCompare, coeffCape) = itemTypeCurrent switch
        {
            ItemTransmoDetails.Shield => (icons?.GetShieldIconSize() ?? 0, record?.MaxEquipeShield ?? 0, 1),
            ItemTransmoDetails.Armor => (icons?.GetArmorIconSize() ?? 0, record?.MaxEquipedArmor ?? 0, 1),
            ItemTransmoDetails.Weapon => (icons?.GetWeaponIconSize() ?? 0, record?.MaxEquipeWeapon ?? 0, 1),
            ItemTransmoDetails.Trinket => (icons?.GetTrinketIconSize() ?? 0, record?.MaxEquipeTrinket ?? 0, 1),
            ItemTransmoDetails.Cape => (icons?.GetCameIconSize() ?? 0, record?.level_process ?? 0, 5),
            ItemTransmoDetails.Helmet => (icons?.GetHelmetIconSize() ?? 0, -1, 1),
            _ => (0, 0, 1),
        };
        // On the screen the grid keeps its three columns but shrinks its cell until every row lies on the panel.
        var pitch = Scenes.ScreenLayout.LookPitch(numberOfItems, Cell);
        if (content is not null) Scenes.ScreenLayout.PlaceLookContent(content, numberOfItems, pitch);
        if (SpawnPoint is not null) Scenes.ScreenLayout.PlaceLookSpawn(SpawnPoint.GameObject, pitch);

        instanceStuff = new List<ItemTransmoDetails>();
        for (var level = 1; level <= numberOfItems; level++)
        {
            // Levels start at 1 but grid places at 0, so level 5 has k = 4: column 1, row 1,
            // position (270, -270). PlaceLookEntry then gets the same k with the shrunken pitch.
            var k = level - 1;
            if (item is null || SpawnPoint is null) break;
            var go = item.Instantiate(SpawnPoint);
            go.Transform.LocalPosition = new Vector3(Cell * (k % 3), -Cell * (k / 3), 0f);
            Scenes.ScreenLayout.PlaceLookEntry(go, k, pitch);
            var entry = go.GetComponent<ItemTransmoDetails>() ?? go.AddComponent<ItemTransmoDetails>();
            // Added before SetUp, so an entry without a picture keeps its place and index stays
            // level - 1.
            instanceStuff.Add(entry);
            SetUp(entry, level, icons);
        }
        // Published once all entries are set up, even if the list is empty.
        publicCharHeroList.InstanceAwake()?.Publish(itemTypeCurrent, instanceStuff);
        listeInit = true;
    }

    private void SetUp(ItemTransmoDetails entry, int level, Inventory? icons)
    {
        var picture = itemTypeCurrent switch
        {
            ItemTransmoDetails.Shield => icons?.GetShieldIcon(level),
            ItemTransmoDetails.Armor => icons?.GetArmorIcon(level),
            ItemTransmoDetails.Weapon => icons?.GetWeaponIcon(level),
            ItemTransmoDetails.Trinket => icons?.GetTrinketIcon(level),
            ItemTransmoDetails.Cape => icons?.GetCapeIcon(level),
            ItemTransmoDetails.Helmet => icons?.GetHelmetIcon(level),
            _ => null,
        };
        // Returns before type and level are assigned, so such an entry keeps the values it was
        // created with.
        if (picture is null)
        {
            // No picture: an inert entry.
            entry.Enabled = false;
            return;
        }
        entry.imageChar = imageChar;
        entry.goldIcon = goldIcon;
        entry.gemIcon = gemIcon;
        entry.blockBuyHelmetUI = blockBuyHelmetUI;
        entry.blockBuyhelmetSprite = blockBuyhelmetSprite;
        entry.blockBuyhelmetPrice = blockBuyhelmetPrice;
        entry.blockBuyhelmetPriceCurreny = blockBuyhelmetPriceCurreny;
        entry.buyHelmetBtn = buyHelmetBtn;
        if (entry.image is not null) entry.image.Sprite = picture;
        entry.itemType = itemTypeCurrent;
        entry.itemLevel = level;
        // Helmets show a price in gems or gold and keep their purchase lock here; other kinds have
        // the lock hidden.
        if (itemTypeCurrent == ItemTransmoDetails.Helmet)
        {
            if (entry.helmetPrice is not null) entry.helmetPrice.Text = (icons?.GetHelmetPrice(level) ?? 0).ToString(CultureInfo.InvariantCulture);
            if (entry.helmetPriceCurreny is not null)
                entry.helmetPriceCurreny.Sprite = icons?.GetHelmetIconsType(level) == HelmetsIcons.HelmetsIconsType.Gem ? gemIcon : goldIcon;
        }
        else entry.blockBuyHelmet?.SetActive(false);
        // Progress must reach level times coeffCape. Capes at progress 14 open level 2, which
        // needs 10, but not level 3, which needs 15. A locked entry is blackened to a silhouette
        // and its equip button is disabled.
        if (maxEquipToCompare < 0 || maxEquipToCompare >= level * coeffCape) entry.setiWarn();
        else
        {
            if (entry.image is not null) entry.image.Color = Color.Black;
            if (entry.btnEquip is not null) entry.btnEquip.Interactable = false;
        }
    }

    public void openShieldsList() => listUI?.SetActive(true);

    public void closeShieldsList()
    {
        // Runs even when the panel is already hidden or listUI is missing.
        enableManager.InstanceAwake()?.CharUIReactivateAll();
        listUI?.SetActive(false);
    }
}
