/*
 * Creates the objects of the start-up scene in code and wires them by filling component fields.
 * Build makes the data manager first, then the cloud holder, then the start-up component, and
 * marks the three as persistent. The data manager reads and parses its content while it is being
 * built, so an exception there ends Build before the other two exist. The status line alone goes
 * under the parent that the caller passes in; the two popups hang on the start-up object and live
 * as long as it does.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Services.Settings;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of "Scene-Init": the data manager, the cloud holder and the start-up flow with its status line and popups.</summary>
public static class InitSceneObjects
{
    /// <summary>Highest hero id with a base sheet; the heroes content holds it.</summary>
    public static void Build(World world, Transform parent)
    {
        DataManager(world);
        CloudHolder(world);
        StartUp(world, parent);
    }

    /// <summary>
    /// Returns the manager with its tables filled, so a caller can use them at once. The component
    /// is added before the content is read, so the data fields are not set yet at the moment of
    /// AddComponent.
    /// </summary>
    public static AppManager DataManager(World world)
    {
        var go = new GameObject(world, "AppManager");
        var m = go.AddComponent<AppManager>();
        m._IsPersistent = true;
        var heroes = Kolvy.Engine.Json.JsonTree.Parse(GameContent.ReadText(GameContent.HeroesFile));
        // This number has its own key in the heroes file and is not counted from base_stats, so a
        // change to the hero list means looking at both.
        m.hero_quantity = heroes["hero_quantity"].AsInt();
        // Turns the parsed entries back into JSON, one array element per hero in file order, so
        // the manager holds serialised stats and not the parsed tree.
        m.data_hero_stats = heroes["base_stats"].Items.Select(s => s.ToJson()).ToArray();
        m.data_weapons = GameContent.ReadTextAssets(GameContent.WeaponsFile);
        m.data_armor = GameContent.ReadTextAssets(GameContent.ArmorFile);
        m.data_shield = GameContent.ReadTextAssets(GameContent.ShieldFile);
        m.data_trinket = GameContent.ReadTextAssets(GameContent.TrinketFile);
        m.data_hero_skill = GameContent.ReadTextAssets(GameContent.SkillsFile);
        var icons = GameIcons.Load();
        m.skill_image = icons.Skills;
        m.gear_image = icons.Gears;
        m.currency_icon = icons.Currencies;
        m.boost_icon = icons.Boosts;
        return m;
    }

    public static FirebaseData CloudHolder(World world)
    {
        var go = new GameObject(world, "FirebaseData");
        var m = go.AddComponent<FirebaseData>();
        m._IsPersistent = true;
        return m;
    }

    /// <summary>
    /// The start-up component, kept for the run with its popups, so that the no-internet popup can show over
    /// any scene. The status line belongs to the loading screen of this scene.
    /// </summary>
    public static checkForNewRelease StartUp(World world, Transform statusParent)
    {
        var go = new GameObject(world, "checkForNewRelease");
        var s = go.AddComponent<checkForNewRelease>();
        s._IsPersistent = true;
        // Without a settings service, or with no address in it, the field becomes an empty string
        // and not null.
        s.storeUrl = world.Services.Find<KolvySettings>()?.StorePageUrl ?? "";

        var status = new GameObject(world, "LoadingStepInfo", statusParent);
        status.AddComponent<LayoutRect>();
        s.t_loadingStepInfo = status.AddComponent<TextLabel>();

        var noInternet = Node(world, "NoInternetPopup", go.Transform);
        Node(world, "NoInternetText", noInternet.Transform).AddComponent<TextLabel>().Text = "No internet connection";
        Node(world, "RetryButton", noInternet.Transform).AddComponent<Button>().AddClickHandler(() => s.forceInternetCheck());
        // Switched off once its children exist. Being a child of the persistent object, it can be
        // activated in a later scene as well.
        noInternet.SetActive(false);
        s.go_noInternetPopupUI = noInternet;

        var update = Node(world, "UpdatePopup", go.Transform);
        // The popup starts at scale zero and is also made inactive below, so showing it takes both
        // steps: activate it and scale it up.
        update.Transform.LocalScale = System.Numerics.Vector3.Zero;
        s.go_textmandatoryupdate = Node(world, "MandatoryText", update.Transform);
        s.go_textmandatoryupdate.AddComponent<TextLabel>().Text = "A new version is required";
        // Of the two texts just the mandatory one starts off. The normal text and the later button
        // stay on inside the inactive popup, so the untouched state is that of an optional update.
        s.go_textmandatoryupdate.SetActive(false);
        s.go_textnormalmandatory = Node(world, "NormalText", update.Transform);
        s.go_textnormalmandatory.AddComponent<TextLabel>().Text = "A new version is available";
        s.go_updatelaterCTA = Node(world, "LaterButton", update.Transform);
        s.go_updatelaterCTA.AddComponent<Button>().AddClickHandler(() => s.loadGamePlayer());
        Node(world, "StoreButton", update.Transform).AddComponent<Button>().AddClickHandler(() => s.openStoreURL());
        update.SetActive(false);
        s.go_updatePopupUI = update;
        return s;
    }
}
