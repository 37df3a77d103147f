/*
 * Passes the pop-up's taps on: the name button sends the trimmed text to FirebaseData's name
 * check, and the sign-in buttons share one guard in front of the FacebookKolvy component, which
 * the first frame fills in when unset.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;

namespace Kolvy.Game.MainScreen;

/// <summary>The main scene's login pop-up: a name field with its save button and the three sign-in buttons.</summary>
#pragma warning disable CS8981 // the class keeps the game's own name
public sealed class loginNamesUI : Behaviour
#pragma warning restore CS8981
{
    public FacebookKolvy? fbKolvy;
    public InputField? inputPseudo;
    public GameObject? loginWithGoogle;

    protected override void OnFirstFrame()
    {
        fbKolvy ??= GameObject.AddComponent<FacebookKolvy>() ?? World.FindObjectOfType<FacebookKolvy>();
        loginWithGoogle?.SetActive(true);
    }

    public void saveNameToFirebase() => FirebaseData.InstanceAwake()?.checkIfPseudoUsed((inputPseudo?.Text ?? "").Trim());

    public void LoginWithFB() => Start(f => f.facebookLogin());
    public void LoginAnonymous() => Start(f => f.anonymousLogin());
    public void LoginWithGoogle() => Start(f => f.GoogleLogin());

    private void Start(Action<FacebookKolvy> signIn)
    {
        // A missing or destroyed component ends the tap here; the flag is set first, so the
        // sign-in already sees it.
        if (fbKolvy is not { IsAlive: true } f) return;
        f.fromChangeNameUIPVE = true;
        signIn(f);
    }
}
