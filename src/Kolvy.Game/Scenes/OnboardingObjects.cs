/*
 * Builds the first-run screen and the ad manager of the start-up scene. Build makes the ads, looks
 * up the start-up component, builds the onboarding screen and then links the two, so
 * InitSceneObjects.StartUp has to have run in the same world for the link to be made. The screen's
 * parts are created step by step in the order sound and welcome, hero choice, name entry, and
 * their buttons call the onboarding component's own methods. The component decides what is shown
 * when; the code here sets only the starting state.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of "Scene-Init" for the first run and the ads: the onboarding screen and the ad manager.</summary>
public static class OnboardingObjects
{
    public static void Build(World world, Transform parent)
    {
        Ads(world);
        // Searches inactive objects too, so a start-up component that is switched off is still
        // found.
        var startUp = world.FindObjectOfType<checkForNewRelease>(includeInactive: true);
        var screen = Onboarding(world, parent);
        // Without a start-up component the screen and the ad manager still exist in the world;
        // just the links between them are left out.
        if (startUp is null) return;
        startUp._onboarding ??= screen;
        // Takes over the chat reference as it is at this moment, and only if the screen has none.
        // A chat set on the start-up component later does not reach the screen this way.
        screen.chat ??= startUp.chat;
    }

    /// <summary>The persistent ad manager and its waiting screen with the cancel button.</summary>
    public static AdsManager Ads(World world)
    {
        var go = new GameObject(world, "AdsManager");
        var ads = go.AddComponent<AdsManager>();
        ads._IsPersistent = true;
        // Shares the persistent object with the ad manager, and the waiting screen is a child of
        // it, so the three stay together across scene loads.
        var ui = go.AddComponent<adLoadingUI>();
        var screen = Node(world, "AdLoadingScreen", go.Transform);
        Node(world, "CancelButton", screen.Transform).AddComponent<Button>().AddClickHandler(ui.cancelLoadingAd);
        screen.SetActive(false);
        ui.adLoadingScreen = screen;
        return ads;
    }

    /// <summary>
    /// The component is added first because the buttons below are bound to its methods; its fields
    /// are then filled one after another.
    /// </summary>
    public static onboarding Onboarding(World world, Transform parent)
    {
        var root = Node(world, "Onboarding", parent);
        var o = root.AddComponent<onboarding>();

        o.g_loader = Node(world, "Loader", root.Transform);
        o.g_soundCTA = Hidden(world, "SoundButton", root.Transform, scale: 1f);
        o.g_soundCTA.AddComponent<Button>().AddClickHandler(o.toogleSound);
        o.i_soundStateImg = o.g_soundCTA.AddComponent<Image>();
        o.s_soundOn = Node(world, "SoundOn", o.g_soundCTA.Transform);
        o.s_soundOff = Node(world, "SoundOff", o.g_soundCTA.Transform);

        o.g_logo = Hidden(world, "Logo", root.Transform, active: true);
        o.welcomeText = Node(world, "WelcomeText", root.Transform).AddComponent<TextLabel>();
        o.g_skipText = Hidden(world, "SkipText", root.Transform);
        o.g_skipText.AddComponent<Button>().AddClickHandler(o.skipWelcomeText);
        o.g_cta1 = Hidden(world, "Continue1", root.Transform);
        o.g_cta1.AddComponent<Button>().AddClickHandler(o.goToStep2);

        // Both figures wait inactive at the same point, 12 units to the left of the origin.
        // Activating one without moving it shows it there.
        o.g_player1 = Figure(world, "Man", root.Transform, new Vector3(-12f, 0f, 0f));
        o.g_player2 = Figure(world, "Girl", root.Transform, new Vector3(-12f, 0f, 0f));

        o.s_step2Title = Node(world, "Step2Title", root.Transform).AddComponent<TextLabel>();
        o.g_selectGender = Hidden(world, "SelectHero", root.Transform);
        o.i_male = Node(world, "ManImage", o.g_selectGender.Transform).AddComponent<Image>();
        // The button sits on the picture's own object, so a tap on the picture is the choice.
        o.b_male = o.i_male.GameObject.AddComponent<Button>();
        o.b_male.AddClickHandler(o.selectManHero);
        o.i_girl = Node(world, "GirlImage", o.g_selectGender.Transform).AddComponent<Image>();
        // Half transparent from the start, which makes the man's picture look like the chosen one
        // before any choice handler has run.
        o.i_girl.Alpha = 0.5f;
        o.b_girl = o.i_girl.GameObject.AddComponent<Button>();
        o.b_girl.AddClickHandler(o.selectGirlHero);
        o.g_btnStep3 = Hidden(world, "Continue2", root.Transform);
        o.g_btnStep3.AddComponent<Button>().AddClickHandler(o.goToStep3);

        o.s_step3Title = Node(world, "Step3Title", root.Transform).AddComponent<TextLabel>();
        o.g_inputBlock = Hidden(world, "NameInput", root.Transform);
        var field = Node(world, "NameField", o.g_inputBlock.Transform);
        o.if_name = field.AddComponent<InputField>();
        o.if_name.CharacterLimit = 16;
        o.if_name.TargetGraphic = field.AddComponent<Image>();
        o.if_name.TextComponent = Node(world, "NameText", field.Transform).AddComponent<TextLabel>();
        // The new text is not passed on, so enableSaveCTA has to get it from the component's own
        // fields. The save button starts disabled below, and this event is the link made here for
        // enabling it.
        o.if_name.ValueChanged += _ => o.enableSaveCTA();
        o.g_saveAndContinue = Hidden(world, "SaveGroup", root.Transform);
        o.b_saveAndContinue = Node(world, "SaveButton", o.g_saveAndContinue.Transform).AddComponent<Button>();
        o.b_saveAndContinue.Interactable = false;
        o.b_saveAndContinue.AddClickHandler(o.checkSaveNameAndContinue);
        return o;
    }

    /// <summary>
    /// Makes an inactive hero figure with an animator. The start is set through Position and not
    /// LocalPosition, so it does not depend on where the parent stands.
    /// </summary>
    private static GameObject Figure(World world, string name, Transform parent, Vector3 start)
    {
        var go = new GameObject(world, name, parent);
        go.Transform.Position = start;
        var controller = new Kolvy.Engine.Animation.AnimatorController(name);
        controller.AddState("Stand", 1f, loop: true);
        controller.AddState("Run", 0.5f, loop: true);
        controller.AddState("Walk", 1f, loop: true);
        // The bools carry the same names as the three states, so code that drives the figure must
        // use these exact strings.
        controller.AddBool("Run").AddBool("Stand").AddBool("Walk").AddTrigger("Slash");
        go.AddComponent<Kolvy.Engine.Animation.Animator>().Controller = controller;
        go.SetActive(false);
        return go;
    }
}
