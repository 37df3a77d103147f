using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;

namespace Kolvy.Game.Frame;

/// <summary>The toast, the boss warning and the item information panel of a scene.</summary>
public sealed class UIMessage : Singleton<UIMessage>
{
    public const float PopSeconds = 0.1f;
    public const float HoldSeconds = 2f;

    public Transform? transform_ui_message;
    public Transform? panel_message;
    public TextLabel? text_message;
    public Transform? transform_warning_boss;
    public Transform? panel_warning_boss;
    public Transform? transform_ui_information;
    public Transform? panel_information;
    public TextLabel? text_ability_message;
    public TextLabel? text_level;
    public TextLabel? text_damage;
    public TextLabel? text_def;
    public TextLabel? text_block_change;
    public TextLabel? text_hp;
    public Image? icon_item;

    public bool is_enabled_information;
    public string itemID = "";

    // ---------------------------------------------------------------- toast and boss warning

    public void DisplayMessage(string message)
    {
        if (text_message is not null) text_message.Text = message;
        Pop(panel_message, transform_ui_message);
    }

    public void EnableWarningBoss() => Pop(panel_warning_boss, transform_warning_boss);

    // Pop in 0.1 s, hold 2 s, shrink in 0.1 s, then hide; a new one drops the pending hide of the last.
    private void Pop(Transform? panel, Transform? root)
    {
        if (panel is null || root is null) return;
        panel.LocalScale = Vector.Vector3Zero;
        World.Tweens.Complete(panel, false);
        panel.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack).SetLate().OnComplete(() =>
            panel.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).SetDelay(HoldSeconds).SetLate()
                .OnComplete(() => root.GameObject.SetActive(false)));
        if (!root.GameObject.ActiveSelf) root.GameObject.SetActive(true);
    }

    // ---------------------------------------------------------------- information panel

    public void DisplayMessage(Sprite? icon, string _itemId, int lvl, string ability, float block_change, int def,
        int min_damage, int max_damage, int hp)
    {
        if (is_enabled_information) return;
        itemID = _itemId ?? "";
        if (icon_item is not null) icon_item.Sprite = icon;
        SetText(text_ability_message, ability ?? "");
        SetText(text_level, lvl.ToString(CultureInfo.InvariantCulture));
        SetText(text_block_change, Percent(block_change));
        SetText(text_damage, string.Format(CultureInfo.InvariantCulture, "{0} - {1}", min_damage, max_damage));
        SetText(text_def, def.ToString(CultureInfo.InvariantCulture));
        SetText(text_hp, hp.ToString(CultureInfo.InvariantCulture));

        if (panel_information is { } panel)
        {
            // A second opening during the pop restarts it.
            World.Tweens.Kill(panel);
            panel.LocalScale = Vector.Vector3Zero;
            panel.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack).OnComplete(() => is_enabled_information = true);
        }
        else
        {
            is_enabled_information = true;
        }
        if (transform_ui_information is { } root && !root.GameObject.ActiveSelf) root.GameObject.SetActive(true);
    }

    /// <summary>A fraction as a percentage in its shortest form: 0.05 gives "5%", 0.125 gives "12.5%".</summary>
    public static string Percent(float fraction)
    {
        if (!float.IsFinite(fraction)) return "0%";
        // Through decimal so that the float's own digits show, not its binary noise.
        var percent = (decimal)fraction * 100m;
        return string.Format(CultureInfo.InvariantCulture, "{0}%", percent.ToString("0.#######", CultureInfo.InvariantCulture));
    }

    /// <summary>Closes the information panel at once, also while it is still popping.</summary>
    public void CloseMessage()
    {
        var root = transform_ui_information;
        var showing = root is not null && root.GameObject.ActiveSelf;
        if (!is_enabled_information && !showing) return;
        if (panel_information is not null) World.Tweens.Kill(panel_information);
        root?.GameObject.SetActive(false);
        is_enabled_information = false;
    }

    /// <summary>The panel's delete button.</summary>
    public void deleteEquipment()
    {
        CloseMessage();
        World.FindObjectOfType<IEquipmentDeletion>()?.deleteEquipment(itemID);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
