/*
 * Plays the onboarding from the intro to the main scene and checks its choices, refusals and
 * errors. The constructor starts the game and waits for the intro's continue button, so each test
 * begins there. ToNameScreen then walks to the name field and Save submits a name. A save looks
 * the name up, signs in, claims the name and only then loads the main scene; the failure tests
 * break one of these steps and check that the player can try again. Faults are armed just before
 * the step they are meant for.
 */
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Data;
using Kolvy.Services.Attribution;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>A fresh device from "Scene-Loading" through the onboarding, on the manual clock.</summary>
public sealed class OnboardingTests : IDisposable
{
    private readonly StartupWorld _w = new();
    private readonly RecordingAttribution _attribution;

    public OnboardingTests()
    {
        _attribution = new RecordingAttribution(_w.World);
        // The recorder has to be in place before the start, so that no early event is missed.
        _w.World.Services.Set<IAttribution>(_attribution);
        GameScenes.Start(_w.World);
        Assert.True(_w.RunUntil(() => Screen is { g_cta1.ActiveSelf: true }, 30), "the intro ends with its continue button");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Null once the onboarding is gone or before it exists, which the constructor's wait relies
    /// on.
    /// </summary>
    private onboarding? Screen => _w.Do(() => _w.World.FindObjectOfType<onboarding>());
    private onboarding O => Screen!;
    private string Toast => _w.Do(() => UIMessage.Instance!.text_message!.Text);

    /// <summary>
    /// Expects the finished intro and leaves the name field focused. Each wait lets an animation
    /// end before the next step is taken.
    /// </summary>
    private void ToNameScreen(bool girl)
    {
        _w.Do(() => O.goToStep2());
        Assert.True(_w.RunUntil(() => O.g_btnStep3!.ActiveSelf && O.g_btnStep3.Transform.LocalScale.X > 0.99f, 10));
        if (girl)
        {
            _w.Do(() => O.selectGirlHero());
            // Both hero buttons are enabled again when the swap is over.
            Assert.True(_w.RunUntil(() => O.b_male!.Interactable && O.b_girl!.Interactable, 5));
        }
        _w.Do(() => O.goToStep3());
        Assert.True(_w.RunUntil(() => O.if_name!.IsFocused, 10), "the name field takes the focus");
    }

    /// <summary>
    /// Only starts the save; lookup, sign-in and claim advance when the test runs the clock.
    /// </summary>
    private void Save(string name)
    {
        _w.Do(() =>
        {
            O.if_name!.Text = name;
            O.checkSaveNameAndContinue();
        });
    }

    [Fact]
    public void A_fresh_device_signs_in_claims_the_name_saves_and_reaches_the_main_scene()
    {
        Assert.Equal("Scene-Init", _w.ActiveScene);
        // No account exists yet: the sign-in belongs to saving the name, not to the launch.
        Assert.Null(_w.Cloud!.CurrentUserId);
        ToNameScreen(girl: true);
        Save("  Nova  ");
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev", 20), "the main scene loads");
        var uid = _w.Cloud!.CurrentUserId!;
        // The spaces around the typed name are trimmed before the claim, so the node is plain
        // Nova.
        var node = _w.Backend.Database().Get("pseudos/Nova");
        Assert.Equal(uid, node.Child("uid").ValueText);
        Assert.True(node.Child("updatedat").Exists);
        Assert.Equal("Nova", _w.Record!.user_pseudo);
        // The girl is stored as 2 and the man as 1.
        Assert.Equal(2, _w.Record.last_id_char_played);
        Assert.True(_w.RunUntil(() => _w.StoredGame(uid) is not null, 5), "the first save lands");
        Assert.Contains("\"user_pseudo\":\"Nova\"", _w.StoredGame(uid));
        Assert.Equal(1, _w.Chat.Started);
        Assert.True(_w.RunUntil(() => _w.Do(() => SyncRTData.Instance?.IsLive) == true, 5));
        Assert.Equal(5, _w.Do(() => SyncRTData.Instance!.freeAdsAutomergeRemainsToday));
        Assert.Single(_attribution.Events, e => e.Name == "af_complete_registration" && e.Values["af_registration_method"] == "Anonymous");
        Assert.Equal(uid, _attribution.CustomerUserId);
    }

    /// <summary>
    /// The manager from the start-up scene must survive the scene change and remain the single
    /// living one, while the clips that belonged to the old scene leave its dictionary.
    /// </summary>
    [Fact]
    public void The_start_up_sound_manager_plays_the_intro_track_then_the_world_track_beside_the_main_dialog_manager()
    {
        var manager = _w.Do(() => SoundManager.Instance);
        Assert.NotNull(manager);
        Assert.Equal("audio/onboarding", manager!._MusicAudioSource!.Clip?.Name);
        ToNameScreen(girl: false);
        Save("Brio");
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev", 20), "the main scene loads");
        Assert.True(_w.RunUntil(() => manager._MusicAudioSource!.Clip?.Name == "audio/background", 10), "the first world's track plays");
        Assert.Same(manager, _w.Do(() => SoundManager.Instance));
        Assert.True(manager.IsAlive);
        Assert.Equal(1, _w.Do(() => _w.World.FindObjectsOfType<SoundManager>().Count(m => m.IsAlive)));
        Assert.NotNull(_w.Do(() => Dialog.InstanceAwake()));
        Assert.False(_w.Do(() => manager._MusicDictionary.ContainsKey((int)AudioEnums.MusicId.OnBoarding)), "the start-up scene's clips went with it");
    }

    /// <summary>
    /// The man is the choice the screen starts with, so 1 is stored without a tap.
    /// </summary>
    [Fact]
    public void Never_touching_the_choice_stores_the_man()
    {
        ToNameScreen(girl: false);
        Save("Rook");
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev", 20));
        Assert.Equal(1, _w.Record!.last_id_char_played);
    }

    [Fact]
    public void Skipping_the_welcome_shows_the_whole_text_and_the_typewriter_never_ends_the_intro_twice()
    {
        // Needs a world of its own, because the constructor has already run the shared one past
        // the typewriter.
        using var w = new StartupWorld();
        // Two worlds exist in this test, so the start is run with this one as the current world.
        w.World.WithCurrent(() => GameScenes.Start(w.World));
        onboarding? screen = null;
        // The text has to be caught while still typing, otherwise there is nothing to skip.
        Assert.True(w.RunUntil(() => (screen = w.Do(() => w.World.FindObjectOfType<onboarding>())) is { welcomeText.IsTyping: true }, 30));
        w.Do(() => screen!.skipWelcomeText());
        Assert.Equal(w.Do(() => AppLanguages.onboardingMessageWelcome), screen!.welcomeText!.VisibleText);
        Assert.True(screen.g_cta1!.ActiveSelf);
        w.Run(1);
        // A second end of the intro would restart the button's pop from the skip control's state.
        Assert.Equal(1f, screen.g_cta1.Transform.LocalScale.X, 3);
        Assert.Equal(0f, screen.g_skipText!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_sound_button_inverts_sound_and_music_each_on_its_own()
    {
        // Starts with sound on and music off, so that a button setting both to one value would
        // fail. The first press gives off and on, the second on and off again; the icon follows
        // the sound alone.
        _w.Do(() => GenericGameParams.IsMusicOn = false);
        _w.Do(() => O.toogleSound());
        Assert.False(_w.Do(() => GenericGameParams.IsSoundOn));
        Assert.True(_w.Do(() => GenericGameParams.IsMusicOn));
        Assert.True(O.s_soundOff!.ActiveSelf);
        Assert.False(O.s_soundOn!.ActiveSelf);
        _w.Do(() => O.toogleSound());
        Assert.True(_w.Do(() => GenericGameParams.IsSoundOn));
        Assert.False(_w.Do(() => GenericGameParams.IsMusicOn));
        Assert.True(O.s_soundOn.ActiveSelf);
    }

    [Fact]
    public void Tapping_the_hero_already_chosen_moves_nobody()
    {
        _w.Do(() => O.goToStep2());
        Assert.True(_w.RunUntil(() => O.g_btnStep3!.ActiveSelf && O.g_btnStep3.Transform.LocalScale.X > 0.99f, 10));
        var man = O.g_player1!.Transform.Position;
        _w.Do(() => O.selectManHero());
        // Long enough for a wrongly started swap to show in the positions.
        _w.Run(1.5);
        Assert.Equal(man, O.g_player1.Transform.Position);
        Assert.False(O.g_player2!.ActiveSelf);
        Assert.True(O.b_manSelected);
        Assert.True(O.b_male!.Interactable && O.b_girl!.Interactable);
    }

    /// <summary>
    /// Trimming removes ordinary spaces but not a zero-width space or a direction override, so
    /// those names reach the character check and get the toast.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("a.b")]
    [InlineData("a/b")]
    [InlineData("Vic\u200B")] // a zero-width space: a lookalike of another name
    [InlineData("ADM\u202EIN")] // a direction override
    public void A_blank_or_unusable_name_reads_nothing(string name)
    {
        ToNameScreen(girl: false);
        _w.Do(() => O.enableSaveCTA());
        Save(name);
        // Spaces alone do nothing at all; characters a name cannot hold are named in a toast.
        var toast = _w.Do(() => UIMessage.Instance!.transform_ui_message!.GameObject.ActiveSelf ? Toast : null);
        Assert.Equal(name.Trim().Length == 0 ? null : PlayerNames.ForbiddenCharactersMessage, toast);
        _w.Run(1);
        Assert.Equal("Scene-Init", _w.ActiveScene);
        // The name is rejected before any sign-in, so no account is made.
        Assert.Null(_w.Cloud!.CurrentUserId);
        Assert.False(O.IsChecking);
        Assert.True(O.b_saveAndContinue!.Interactable);
    }

    /// <summary>
    /// A name held by another uid is refused at the lookup, and the same screen then accepts a free
    /// one.
    /// </summary>
    [Fact]
    public void A_taken_name_turns_the_field_red_and_the_player_may_try_again()
    {
        _w.Backend.Database().Set("pseudos/Taken", new Dictionary<string, object?> { ["uid"] = "other", ["updatedat"] = 1L });
        ToNameScreen(girl: false);
        Save("Taken");
        _w.Run(0.5);
        Assert.Equal(_w.Do(() => AppLanguages.char_nameui_name_pseudotaken), Toast);
        Assert.True(O.b_saveAndContinue!.Interactable);
        Assert.Equal(1f, O.NameFieldBackground!.Color.R);
        // Full red with no green is the error colour.
        Assert.Equal(0f, O.NameFieldBackground.Color.G);
        // The name is looked up before the sign-in: a taken name makes no account.
        Assert.Null(_w.Cloud!.CurrentUserId);
        Assert.Empty(_w.Backend.Auth.UserIds);

        Save("Free");
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev", 20));
        Assert.Equal("other", _w.Backend.Database().Get("pseudos/Taken/uid").ValueText);
    }

    /// <summary>
    /// Two holds on one path stage the race. The first stops the lookup; the second, set once the
    /// lookup is under way, stops the claim. Between them the lookup finds the name free, then the
    /// rival's entry is written, so the claim itself has to be refused.
    /// </summary>
    [Fact]
    public void A_name_claimed_by_another_player_between_the_check_and_the_claim_is_refused()
    {
        ToNameScreen(girl: false);
        var lookup = _w.Device.Faults.HoldNext("pseudos/Race");
        Save("Race");
        _w.Run(0.5);
        var claim = _w.Device.Faults.HoldNext("pseudos/Race");
        lookup.Release();
        _w.Run(0.5);
        _w.Backend.Database().Set("pseudos/Race", new Dictionary<string, object?> { ["uid"] = "other", ["updatedat"] = 1L });
        claim.Release();
        _w.Run(0.5);
        Assert.Equal(_w.Do(() => AppLanguages.char_nameui_name_pseudotaken), Toast);
        Assert.True(O.b_saveAndContinue!.Interactable);
        Assert.Equal(0f, O.NameFieldBackground!.Color.G);
        Assert.True(_w.Logged("claim of 'Race' failed"), "the claim itself was refused");
        Assert.Equal("other", _w.Backend.Database().Get("pseudos/Race/uid").ValueText);
        Assert.Equal("", _w.Record!.user_pseudo);
        // Extra time, so that a late scene change after the refusal would be noticed.
        _w.Run(2);
        Assert.Equal("Scene-Init", _w.ActiveScene);
    }

    /// <summary>
    /// Cancelled and failed sign-ins must end alike: an error toast, an enabled button and no
    /// claimed name.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_or_failed_sign_in_lets_the_player_save_again(bool cancel)
    {
        ToNameScreen(girl: false);
        if (cancel) _w.Device.Faults.CancelNext(CloudService.Auth);
        else _w.Device.Faults.FailNext(CloudService.Auth);
        Save("Again");
        _w.Run(0.5);
        Assert.Equal(_w.Do(() => AppLanguages.TXT_BC_error), Toast);
        Assert.True(O.b_saveAndContinue!.Interactable);
        Assert.False(_w.Backend.Database().Get("pseudos/Again").Exists);

        Save("Again");
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev", 20));
        // One event in all: the broken first try must not count as a registration.
        Assert.Single(_attribution.Events, e => e.Name == "af_complete_registration");
    }

    [Fact]
    public void A_failed_lookup_shows_the_check_error()
    {
        ToNameScreen(girl: false);
        // The lookup is the first request on this path, so it is the one that fails. Its message
        // differs from the taken-name and sign-in ones.
        _w.Device.Faults.FailNext("pseudos/Lost");
        Save("Lost");
        _w.Run(0.5);
        Assert.Equal(_w.Do(() => AppLanguages.char_nameui_name_checkingerror), Toast);
        Assert.True(O.b_saveAndContinue!.Interactable);
        Assert.Equal("Scene-Init", _w.ActiveScene);
    }
}
