/*
 * Drives a new player through three screens by chained callbacks: each tween, move or typed text
 * starts the next step when it completes, and a missing scene object lets the chain go on at once.
 * InitFirstScreen has to run first, because it measures the screen edge that the heroes' runs use.
 * The hero choice lives in two flags that the last screen turns into an id. The save button then
 * runs look-up, sign-in, local note, claim and finish in that order; a failure after the look-up
 * starts goes through Refuse, which unlocks another try.
 */
using System.Collections;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Attribution;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;
using Rgba = Kolvy.Engine.Rendering.Color;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The first-run screens of a new player: a typed welcome, the choice of hero, a free player name; then the
/// anonymous sign-in, the name claim, the first save, chat and daily counters, and the main scene.
/// </summary>
#pragma warning disable CS8981 // the class keeps the game's own name
public sealed class onboarding : Behaviour
#pragma warning restore CS8981
{
    public const float TypeInterval = 0.02f;
    /// <summary>
    /// The hero ids go into the local onboarding note and into last_id_char_played, so changing a
    /// number changes what stored data means.
    /// </summary>
    public const int ManHeroId = 1;
    public const int GirlHeroId = 2;

    public GameObject? g_loader;
    public GameObject? g_soundCTA;
    public Image? i_soundStateImg;
    public GameObject? s_soundOn, s_soundOff;
    public GameObject? g_logo;
    public TextLabel? welcomeText;
    public GameObject? g_skipText;
    public GameObject? g_cta1;
    public GameObject? g_player1, g_player2;
    public Component? p_player1, p_player2;
    public TextLabel? s_step2Title;
    public GameObject? g_selectGender;
    public Image? i_male, i_girl;
    public Button? b_male, b_girl;
    public GameObject? g_btnStep3;
    public TextLabel? s_step3Title;
    public GameObject? g_inputBlock;
    public InputField? if_name;
    public GameObject? g_saveAndContinue;
    public Button? b_saveAndContinue;
    public chatHandler? chat;

    /// <summary>
    /// One of the two flags is true at a time; the man is the starting choice, which matches the
    /// figure that displayStep2 brings in. SelectedFigure and the saved hero id read this flag
    /// alone.
    /// </summary>
    public bool b_manSelected = true;
    public bool b_girlSelected;
    public Vector3 screenBorders;

    /// <summary>Background of the name field: red for a refused name, green for a free one.</summary>
    public Image? NameFieldBackground => if_name?.TargetGraphic as Image;

    /// <summary>
    /// These three flags go from false to true and are not reset, so each guards something that
    /// happens once in this object's life.
    /// </summary>
    private bool _introEnded;
    private bool _registrationSent;
    private bool _finished;

    /// <summary>True while a name is looked up, signed in or claimed.</summary>
    public bool IsChecking { get; private set; }

    // ---------------------------------------------------------------- helpers

    private void Scale(GameObject? go, float to, float seconds, Ease ease, Action? then = null)
    {
        // A missing object counts as already scaled: the continuation runs at once, so a scene
        // without this piece still reaches the next screen.
        if (go is null)
        {
            then?.Invoke();
            return;
        }
        // An inactive object is switched on before it grows. Shrinking to zero leaves it active,
        // so a caller that wants it off does that in its own callback.
        if (to > 0f && !go.ActiveSelf) go.SetActive(true);
        // An earlier tween on the same transform is stopped first, or two tweens would pull it
        // towards different targets.
        World.Tweens.Kill(go.Transform);
        go.Transform.TweenScale(to, seconds).SetEase(ease).OnComplete(then);
    }

    private static void Type(TextLabel? label, string text, Action then)
    {
        // Without a label there is nothing to wait for, so the next step starts immediately, as in
        // Scale.
        if (label is null)
        {
            then();
            return;
        }
        label.TypeText(text, TypeInterval, then);
    }

    /// <summary>
    /// The animator may sit on the figure itself or on a child; a figure without one gives null,
    /// and Flag then does nothing.
    /// </summary>
    private static Animator? AnimatorOf(GameObject? figure) =>
        figure?.GetComponent<Animator>() ?? figure?.GetComponentInChildren<Animator>();

    private static void Flag(GameObject? figure, string name, bool on) => AnimatorOf(figure)?.SetBool(name, on);

    // The figures' footsteps: the sound component on either figure.
    private void PlayMoveSound()
    {
        // The first figure's sound is preferred and the second's is the fallback, whichever hero
        // is moving.
        var sound = g_player1?.GetComponentInChildren<SoundComponent>() ?? g_player2?.GetComponentInChildren<SoundComponent>();
        sound?.PlaySound(true);
    }

    private void StopMoveSound()
    {
        // Both figures are stopped, because the sound may have been started on either one.
        g_player1?.GetComponentInChildren<SoundComponent>()?.StopSound();
        g_player2?.GetComponentInChildren<SoundComponent>()?.StopSound();
    }

    private void Move(GameObject? figure, Vector3 to, float seconds, Action then)
    {
        if (figure is null)
        {
            then();
            return;
        }
        // Like Scale, a move replaces the tween already running on the figure; linear easing keeps
        // the run at a constant speed.
        World.Tweens.Kill(figure.Transform);
        figure.Transform.TweenMove(to, seconds).SetEase(Ease.Linear).OnComplete(then);
    }

    /// <summary>
    /// Two units past the right edge: with the fallback border of 10 this is x = 12. It needs
    /// screenBorders, which InitFirstScreen sets.
    /// </summary>
    private Vector3 OffScreenRight => new(screenBorders.X + 2f, 0f, 0f);

    /// <summary>
    /// Far out on the left, where a hero waits before running in again: with a border of 10 this is
    /// x = -1050.
    /// </summary>
    private Vector3 ParkedLeft => new(-100f * screenBorders.X - 50f, 0f, 0f);

    private static void ButtonSound() => SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);

    // ---------------------------------------------------------------- screen 1

    /// <summary>The intro; the start-up flow runs it as a routine.</summary>
    public IEnumerator InitFirstScreen()
    {
        SoundManagerExtension.PlayAudioMusic(AudioEnums.MusicId.OnBoarding, IsLoop: true, IsReset: true);
        var camera = Camera2D.Main;
        // The viewport corner (1, 1) in world units gives the right and upper edges; without a
        // main camera a border of 10 by 5 stands in, so the later moves still have a target.
        screenBorders = camera is not null ? camera.ViewportToWorld(new Vector3(1f, 1f, 0f)) : new Vector3(10f, 5f, 0f);
        ShowSoundState();
        Scale(g_loader, 0f, 0.25f, Ease.InBack, () => g_soundCTA?.SetActive(true));
        yield return Wait.Seconds(1f);
        // The smoke is optional: when the pool hands out nothing, the intro goes on without it. It
        // is placed at the logo before it is switched on.
        if (PoolFxExtension.GetPool(PoolEnums.PoolFxId.fx_smoke_big, false) is { } smoke)
        {
            smoke.Position = g_logo?.Transform.Position ?? Vector3.Zero;
            smoke.GameObject.SetActive(true);
        }
        yield return Wait.Seconds(0.5f);
        Scale(g_logo, 1f, 0.6f, Ease.OutBounce, () =>
        {
            // The player may have skipped while the logo was still growing. Without this test the
            // skip hint would come back and the text would be typed again.
            if (_introEnded) return;
            Scale(g_skipText, 1f, 0.5f, Ease.OutBack);
            Type(welcomeText, AppLanguages.onboardingMessageWelcome, EndIntro);
        });
    }

    // Step 6 of the intro, once, whether the text was typed or skipped.
    private void EndIntro()
    {
        // Both the end of the typing and the skip lead here; the first to arrive shows the button
        // and the other does nothing.
        if (_introEnded) return;
        _introEnded = true;
        Scale(g_skipText, 0f, 0.5f, Ease.InElastic);
        Scale(g_cta1, 1f, 0.5f, Ease.OutBack);
    }

    public void skipWelcomeText()
    {
        if (welcomeText is not null)
        {
            // Typing is stopped before the whole text is written. The text is set here because a
            // skip can come before the typing has begun.
            welcomeText.StopTyping();
            welcomeText.Text = AppLanguages.onboardingMessageWelcome;
            welcomeText.VisibleCharacters = -1;
        }
        EndIntro();
    }

    public void toogleSound()
    {
        // The sound and music flags are each inverted on their own, and the click is requested
        // after the new sound state is applied.
        GenericGameParams.IsSoundOn = !GenericGameParams.IsSoundOn;
        SoundManagerExtension.SetStateSound(GenericGameParams.IsSoundOn);
        ButtonSound();
        GenericGameParams.IsMusicOn = !GenericGameParams.IsMusicOn;
        SoundManagerExtension.SetStateMusic(GenericGameParams.IsMusicOn);
        ShowSoundState();
    }

    private void ShowSoundState()
    {
        // The two icons follow the sound flag alone, not the music flag.
        var on = GenericGameParams.IsSoundOn;
        s_soundOn?.SetActive(on);
        s_soundOff?.SetActive(!on);
    }

    // ---------------------------------------------------------------- screen 2

    public void goToStep2()
    {
        ButtonSound();
        // The pieces leave one after another, button, welcome text, then logo, a quarter of a
        // second each, and the second screen starts when the last is gone.
        Scale(g_cta1, 0f, 0.25f, Ease.InBounce, () =>
        {
            g_cta1?.SetActive(false);
            Scale(welcomeText?.GameObject, 0f, 0.25f, Ease.InBack, () =>
                Scale(g_logo, 0f, 0.25f, Ease.InBack, displayStep2));
        });
    }

    private void displayStep2() => Type(s_step2Title, AppLanguages.onboardingWhichHero, () =>
    {
        g_player1?.SetActive(true);
        PlayMoveSound();
        Flag(g_player1, "Run", true);
        // The run to the middle takes half a second; its callback changes the animation from
        // running to standing and ends the footsteps.
        Move(g_player1, Vector3.Zero, 0.5f, () =>
        {
            Flag(g_player1, "Run", false);
            Flag(g_player1, "Stand", true);
            StopMoveSound();
            // The two passes take half a second each, so the continue button starts to grow one
            // second after the hero arrives.
            Scale(g_selectGender, 1f, 0.5f, Ease.OutFlash, () =>
                Scale(g_selectGender, 1f, 0.5f, Ease.OutFlash, () =>
                    Scale(g_btnStep3, 1f, 0.2f, Ease.OutFlash)));
        });
    });

    private void SetChoiceButtons(bool on)
    {
        if (b_male is not null) b_male.Interactable = on;
        if (b_girl is not null) b_girl.Interactable = on;
    }

    private static void Opacity(Image? image, float alpha)
    {
        if (image is not null) image.Alpha = alpha;
    }

    public void selectManHero()
    {
        ButtonSound();
        // A tap on the hero already chosen gives the click sound and nothing else; otherwise the
        // hero would run out and back in.
        if (b_manSelected) return;
        b_manSelected = true;
        b_girlSelected = false;
        Opacity(i_male, 1f);
        Opacity(i_girl, 0.5f);
        Swap(outgoing: g_player2, incoming: g_player1);
    }

    public void selectGirlHero()
    {
        ButtonSound();
        if (b_girlSelected) return;
        // The second figure is switched on here, before the first has left; Swap would do it only
        // after the one-second exit.
        if (g_player2 is { ActiveSelf: false }) g_player2.SetActive(true);
        b_girlSelected = true;
        b_manSelected = false;
        Opacity(i_male, 0.5f);
        Opacity(i_girl, 1f);
        Swap(outgoing: g_player1, incoming: g_player2);
    }

    // The shown hero runs out to the right, the chosen one runs in to the middle.
    private void Swap(GameObject? outgoing, GameObject? incoming)
    {
        // The choice buttons stay locked for the whole swap, two seconds when both figures exist,
        // because another choice in between would replace the running moves.
        SetChoiceButtons(false);
        PlayMoveSound();
        Flag(outgoing, "Run", true);
        Move(outgoing, OffScreenRight, 1f, () =>
        {
            Flag(outgoing, "Run", false);
            Flag(outgoing, "Stand", true);
            if (incoming is { ActiveSelf: false }) incoming.SetActive(true);
            Flag(incoming, "Run", true);
            Move(incoming, Vector3.Zero, 1f, () =>
            {
                // The hero that left is moved from the right edge to the far left, so that its
                // next entrance comes from the left.
                if (outgoing is not null) outgoing.Transform.LocalPosition = ParkedLeft;
                Flag(incoming, "Run", false);
                Flag(incoming, "Stand", true);
                SetChoiceButtons(true);
                StopMoveSound();
            });
        });
    }

    private GameObject? SelectedFigure => b_manSelected ? g_player1 : g_player2;

    // ---------------------------------------------------------------- screen 3

    public void goToStep3()
    {
        ButtonSound();
        // The hero is read once, so the later callbacks move the same figure that played the
        // slash.
        var figure = SelectedFigure;
        AnimatorOf(figure)?.SetTrigger("Slash");
        // Button, choice panel and title shrink in turn, 0.2 seconds each, so the hero starts
        // walking after about 0.6 seconds.
        Scale(g_btnStep3, 0f, 0.2f, Ease.InBounce, () =>
            Scale(g_selectGender, 0f, 0.2f, Ease.InBounce, () =>
                Scale(s_step2Title?.GameObject, 0f, 0.2f, Ease.InBounce, () =>
                {
                    PlayMoveSound();
                    Flag(figure, "Walk", true);
                    Move(figure, OffScreenRight, 1.5f, () =>
                    {
                        Flag(figure, "Walk", false);
                        Flag(figure, "Stand", true);
                        StopMoveSound();
                        g_player1?.SetActive(false);
                        g_player2?.SetActive(false);
                        displayStep3();
                    });
                })));
    }

    /// <summary>
    /// The field takes the focus once its block has grown. The save button is not shown here; it
    /// waits for enableSaveCTA.
    /// </summary>
    private void displayStep3() => Type(s_step3Title, AppLanguages.onboardingTellName, () =>
        Scale(g_inputBlock, 1f, 0.5f, Ease.OutFlash, () => if_name?.Focus()));

    /// <summary>Bound to the name field: reveals the save button.</summary>
    public void enableSaveCTA()
    {
        if (b_saveAndContinue is not null) b_saveAndContinue.Interactable = true;
        Scale(g_saveAndContinue, 1f, 0.5f, Ease.OutFlash);
    }

    public void setErrorInputField()
    {
        // Nothing is coloured when the field is missing or its target graphic is not an Image.
        if (NameFieldBackground is { } bg) bg.Color = new Rgba(1f, 0f, 0f, 1f);
    }

    public void setValideInputField()
    {
        if (NameFieldBackground is { } bg) bg.Color = new Rgba(0f, 1f, 0f, 1f);
    }

    private void SaveButton(bool on)
    {
        if (b_saveAndContinue is not null) b_saveAndContinue.Interactable = on;
    }

    // A failed step: the player may edit the name and save again.
    private void Refuse(string? toast)
    {
        // A null toast marks the field without a message. Clearing IsChecking is what lets the
        // save button work again, so a failed asynchronous step has to end here.
        if (toast is not null) MessageExtension.DisplayMessage(toast);
        SaveButton(true);
        setErrorInputField();
        IsChecking = false;
    }

    // ---------------------------------------------------------------- name and account

    /// <summary>The save button: checks the name, signs in, claims the name, saves and enters the game.</summary>
    public void checkSaveNameAndContinue()
    {
        ButtonSound();
        // This test is the real lock against a second run: enableSaveCTA can make the button
        // clickable again while a check is still going on.
        if (IsChecking || _finished) return;
        var name = (if_name?.Text ?? "").Trim();
        // A name of blanks is empty after trimming and is ignored, with no message and no red
        // field.
        if (name.Length == 0) return;
        // The name becomes a node key in the database path below, so a name that cannot be a key
        // is stopped before any request.
        if (!PlayerNames.IsValidKey(name))
        {
            MessageExtension.DisplayMessage(PlayerNames.ForbiddenCharactersMessage);
            setErrorInputField();
            return;
        }
        var cloud = FirebaseData.InstanceAwake();
        if (cloud?.kolvyFDBref is not { } root || cloud.auth is not { } auth)
        {
            World.Log.Error("onboarding: the cloud is not initialised");
            Refuse(AppLanguages.char_nameui_name_checkingerror);
            return;
        }
        // Set before the request starts, so a tap that comes before the answer is turned away.
        IsChecking = true;
        SaveButton(false);
        root.Child(PlayerNames.RegistryNode).Child(name).LimitToFirst(1).GetValueAsync().Then(World, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                Refuse(AppLanguages.char_nameui_name_checkingerror);
                return;
            }
            // A claim of this player's own uid is its own: an earlier onboarding stopped after its claim (a kill).
            var own = auth.CurrentUser is { } me && t.Result.Child("uid").ValueText == me.UserId;
            // A free name goes on, and so does one whose stored uid equals the signed-in user's. A
            // name held by another uid is refused, as is any existing name while nobody is signed
            // in, since own is then false.
            if (t.Result.Exists && !own)
            {
                Refuse(AppLanguages.char_nameui_name_pseudotaken);
                return;
            }
            if (own) World.Log.Info($"onboarding: '{name}' is claimed by this player already ({auth.CurrentUser!.UserId}); it keeps it");
            // The look-up comes before the sign-in, so a name found taken does not create an
            // anonymous user.
            SignIn(auth, (user, fresh) =>
            {
                OnSignedIn(cloud, user, fresh);
                ClaimAndFinish(cloud, root, user, name);
            });
        });
    }

    // An earlier try of this run that signed in but whose claim was refused keeps its user.
    private void SignIn(AuthClient auth, Action<CloudUser, bool> then)
    {
        // The false tells OnSignedIn that no user was made in this try, so no registration is
        // reported.
        if (auth.CurrentUser is { } current)
        {
            then(current, false);
            return;
        }
        auth.SignInAnonymouslyAsync().Then(World, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Error("onboarding: anonymous sign-in failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                Refuse(AppLanguages.TXT_BC_error);
                return;
            }
            then(t.Result, true);
        });
    }

    // The registration is reported once, for the sign-in that made the user.
    private void OnSignedIn(FirebaseData cloud, CloudUser user, bool fresh)
    {
        cloud.firebaseUser = user;
        // For example, a first try signs in and reports, then its claim is refused; the second try
        // finds the current user, arrives with fresh false and sends nothing.
        if (fresh && !_registrationSent && World.Services.Find<IAttribution>() is { } attribution)
        {
            attribution.SendEvent("af_complete_registration",
                new Dictionary<string, string> { ["af_registration_method"] = "Anonymous" });
            attribution.SetCustomerUserId(user.UserId);
        }
        // Set even when nothing was sent, so a later sign-in by this object is not reported
        // either.
        _registrationSent = true;
    }

    private void ClaimAndFinish(FirebaseData cloud, DatabaseReference root, CloudUser user, string name)
    {
        // Noted on the phone first: a stop between the claim and the first save leaves the next start the name to
        // take (its claim is this player's) or to offer again.
        if (UnfinishedChanges.NoteOnboardingName(World, name, b_manSelected ? ManHeroId : GirlHeroId) is { } problem)
        {
            // NoteOnboardingName returns null on success and a problem otherwise. Without the note
            // the claim is not attempted, because a stop after it would leave nothing for the next
            // start to resume from.
            World.Log.Warning($"onboarding: '{name}' not claimed: the phone could not note it ({problem})");
            Refuse(AppLanguages.char_nameui_name_checkingerror);
            return;
        }
        World.Log.Info($"onboarding: noted and claiming '{name}'");
        // The claim is create-only: it fails when someone else got the name since the check.
        PlayerNames.ClaimWrite(root, name, user.UserId).Then(World, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Warning($"onboarding: claim of '{name}' failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                // A claim the database refused means the name is taken; a cancelled or otherwise
                // failed write gets the general checking error.
                Refuse(PlayerNames.IsRefused(t) ? AppLanguages.char_nameui_name_pseudotaken : AppLanguages.char_nameui_name_checkingerror);
                return;
            }
            World.Log.Info($"onboarding: claimed '{name}'");
            Finish(cloud, name);
        });
    }

    private void Finish(FirebaseData cloud, string name)
    {
        // From here on the save button does nothing, even though IsChecking is false again.
        _finished = true;
        IsChecking = false;
        setValideInputField();
        // An existing record is kept and only its name and hero are replaced; both are filled in
        // before the record is bound to the user.
        var record = UserDataSecure.Instance ??= new UserDataSecure();
        record.user_pseudo = name;
        record.last_id_char_played = b_manSelected ? ManHeroId : GirlHeroId;
        cloud.BindRecordToCurrentUser();
        // The local note is cleared from the stored callback, not here, so a stop before that
        // moment still leaves it for the next start.
        cloud.WhenStored(() => UnfinishedChanges.ClearOnboardingName(World));

        (chat ?? checkForNewRelease.Instance?.chat)?.InitListening();
        SyncRTData.StartNew();

        // The last pieces leave in turn and the loader grows before the main scene loads: 0.5 +
        // 0.5 + 0.5 + 0.25 = 1.75 seconds when all the objects exist.
        Scale(g_inputBlock, 0f, 0.5f, Ease.InBack, () =>
            Scale(g_saveAndContinue, 0f, 0.5f, Ease.InBack, () =>
                Scale(s_step3Title?.GameObject, 0f, 0.5f, Ease.InBack, () =>
                    Scale(g_loader, 1f, 0.25f, Ease.OutFlash, () =>
                        LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Dev)))));
    }
}
