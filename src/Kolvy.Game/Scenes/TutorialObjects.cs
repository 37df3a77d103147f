using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.MainScreen;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>
/// Scene data of the tutorial runner in "Scene-Dev": the full-screen message layer with its dark mask, the bubble
/// and its text, and the pointing hand with its press and idle clips. Built last, so the layer lies over the screen.
/// </summary>
public static class TutorialObjects
{
    public const string PressClip = "Hand_Press";
    public const string NormalClip = "Hand_Normal";

    public static Tutorial Build(World world)
    {
        var root = new GameObject(world, "Tutorial");
        var tutorial = root.AddComponent<Tutorial>();

        var layer = new GameObject(world, "MessageCanvas", root.Transform);
        Stretch(layer.AddComponent<LayoutRect>());
        var maskObject = new GameObject(world, "MaskMessage", layer.Transform);
        Stretch(maskObject.AddComponent<LayoutRect>());
        // The mask catches the taps on the message, so none presses a button under it.
        var mask = maskObject.AddComponent<Image>();
        mask.Color = new Color(0f, 0f, 0f, 0.6f);
        tutorial._PanelMaskMessage = maskObject.AddComponent<CanvasGroup>();
        tutorial._PanelMaskMessage.Alpha = 0f;

        var bubble = new GameObject(world, "MessagePanel", layer.Transform);
        var bubbleRect = bubble.AddComponent<LayoutRect>();
        bubbleRect.SetAnchor(new Vector2(0.5f, 0.62f));
        bubbleRect.Size = new Vector2(world.Screen.Width * 0.85f, world.Screen.Height * 0.16f);
        bubble.AddComponent<Image>().RaycastTarget = false;
        var text = new GameObject(world, "MessageText", bubble.Transform);
        Stretch(text.AddComponent<LayoutRect>());
        tutorial._TextMessageDisplay = text.AddComponent<TextLabel>();
        tutorial._TextMessageDisplay.Alignment = TextAlignment.Center;
        bubble.Transform.LocalScale = Vector3.Zero;
        bubble.SetActive(false);
        tutorial._TransformMessagePanel = bubble.Transform;
        tutorial._TransformCanvasMessage = layer.Transform;
        layer.SetActive(false);

        var hand = new GameObject(world, "Hand", root.Transform);
        hand.AddComponent<SpriteRenderer>().Sprite = new Sprite("tutorial_hand");
        var clips = hand.AddComponent<ClipPlayer>();
        tutorial._AnimationPress = new AnimationClip(PressClip, 0.6f, true);
        tutorial._AnimationNormal = new AnimationClip(NormalClip, 1f, true);
        clips.AddClip(tutorial._AnimationPress).AddClip(tutorial._AnimationNormal);
        tutorial._AnimationHand = clips;
        tutorial._TransformHand = hand.Transform;
        hand.SetActive(false);
        return tutorial;
    }
}
