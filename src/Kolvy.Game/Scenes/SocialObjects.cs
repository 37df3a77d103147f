/*
 * Builds the contents of the login pop-up inside an object the caller supplies and ties its
 * buttons to the loginNamesUI component added there. Sign-in and save taps go to that component,
 * while the close tap goes to the switchboard; the pop-up's own active state is left as it was.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.MainScreen;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of the sign-in screens: the main scene's login pop-up.</summary>
public static class SocialObjects
{
    /// <summary>Fills the (hidden) login pop-up: name field and save button, the three sign-in buttons, a close button.</summary>
    public static loginNamesUI LoginPopup(World world, GameObject popup, enableManager switchboard)
    {
        var ui = popup.AddComponent<loginNamesUI>();
        Node(world, "Title", popup.Transform).AddComponent<TextLabel>().Text = "Save your game";
        var fieldGo = Node(world, "NameField", popup.Transform);
        ui.inputPseudo = fieldGo.AddComponent<InputField>();
        ui.inputPseudo.TextComponent = Node(world, "Text", fieldGo.Transform).AddComponent<TextLabel>();
        Button(world, "SaveNameButton", popup, ui.saveNameToFirebase);
        Button(world, "SocialSignIn", popup, ui.LoginWithFB);
        Button(world, "AnonymousSignIn", popup, ui.LoginAnonymous);
        ui.loginWithGoogle = Button(world, "GamesSignIn", popup, ui.LoginWithGoogle).GameObject;
        // Starts switched off; the reference kept in ui.loginWithGoogle lets it be switched on
        // later.
        ui.loginWithGoogle.SetActive(false);
        Button(world, "CloseButton", popup, switchboard.closePopupLogin);
        // Runs after the buttons exist, since ArrangePopup places only children it finds. The four
        // besides CloseButton share the row, each 760 / 4 - 20 = 170 wide.
        ScreenLayout.ArrangePopup(ScreenLayout.Put(popup, ScreenLayout.Popup));
        return ui;
    }

    private static Button Button(World world, string name, GameObject parent, Action onClick)
    {
        var b = Node(world, name, parent.Transform).AddComponent<Button>();
        b.AddClickHandler(onClick);
        return b;
    }
}
