/*
 * Builds the loading overlay, the message overlay and the dialog manager as object trees whose
 * managers hold direct references to their parts. In both overlays the manager sits on a root that
 * stays active while the visible layers below it are switched off, so the component remains
 * available to show them. Parents are created and stored before their children, because later
 * lines read the stored transforms as parents.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of the frame's own objects: the loading overlay and the message overlays.</summary>
public static class FrameObjects
{
    /// <summary>The persistent loading manager with its full-screen overlay (hidden) and progress bar.</summary>
    public static LoadingManager LoadingOverlay(World world)
    {
        var root = new GameObject(world, "LoadingManager");
        var manager = root.AddComponent<LoadingManager>();
        manager._IsPersistent = true;

        var layer = new GameObject(world, "LoadingLayer", root.Transform);
        layer.AddComponent<LayoutRect>();
        manager._CanvasGroup = layer.AddComponent<CanvasGroup>();
        // The overlay is hidden by zero alpha as well as by the inactive layer below, so showing
        // it takes both an activation and a raised alpha.
        manager._CanvasGroup.Alpha = 0f;
        manager._layer = layer;

        var bar = new GameObject(world, "ProgressBar", layer.Transform);
        manager.image_process_bar_loading = bar.AddComponent<Image>();
        // The bar starts empty, at the low end of a fill that runs from 0 to 1.
        manager.image_process_bar_loading.FillAmount = 0f;

        // Switches off only the layer. The manager is on the root above it and is not deactivated
        // with it.
        layer.SetActive(false);
        return manager;
    }

    /// <summary>The toast, the boss warning and the item information panel, all hidden.</summary>
    public static UIMessage MessageOverlay(World world, Transform? parent = null)
    {
        var root = new GameObject(world, "UIMessage", parent);
        var m = root.AddComponent<UIMessage>();

        // Each of the three messages has an outer node and a panel inside it. The outer node is
        // what gets switched on and off, and the panel holds the content.
        m.transform_ui_message = Node(world, "Message", root.Transform).Transform;
        m.panel_message = Node(world, "MessagePanel", m.transform_ui_message).Transform;
        m.text_message = Node(world, "MessageText", m.panel_message).AddComponent<TextLabel>();

        m.transform_warning_boss = Node(world, "WarningBoss", root.Transform).Transform;
        m.panel_warning_boss = Node(world, "WarningBossPanel", m.transform_warning_boss).Transform;

        m.transform_ui_information = Node(world, "Information", root.Transform).Transform;
        m.panel_information = Node(world, "InformationPanel", m.transform_ui_information).Transform;
        m.icon_item = Node(world, "Icon", m.panel_information).AddComponent<Image>();
        m.text_ability_message = Label(world, "Ability", m.panel_information);
        m.text_level = Label(world, "Level", m.panel_information);
        m.text_damage = Label(world, "Damage", m.panel_information);
        m.text_def = Label(world, "Def", m.panel_information);
        m.text_block_change = Label(world, "BlockChance", m.panel_information);
        m.text_hp = Label(world, "Hp", m.panel_information);
        // Deleting is bound to this overlay instance, while closing goes through the static
        // MessageExtension.CloseMessage.
        Node(world, "DeleteButton", m.panel_information).AddComponent<Button>().AddClickHandler(m.deleteEquipment);
        Node(world, "CloseButton", m.panel_information).AddComponent<Button>().AddClickHandler(MessageExtension.CloseMessage);
        // Runs after the icon, labels and buttons have been added, so the arrangement is given the
        // whole panel.
        ScreenLayout.ArrangePopup(ScreenLayout.Put(m.panel_information.GameObject, ScreenLayout.Popup));

        // Only the outer nodes are switched off, so activating one is enough to bring its panel
        // back with it.
        m.transform_ui_message.GameObject.SetActive(false);
        m.transform_warning_boss.GameObject.SetActive(false);
        m.transform_ui_information.GameObject.SetActive(false);
        return m;
    }

    /// <summary>The scene's dialog manager; the dialogs register with it when they are created.</summary>
    public static Dialog DialogManager(World world, Transform? parent = null) =>
        new GameObject(world, "Dialog", parent).AddComponent<Dialog>();
}
