using Kolvy.Engine;

namespace Kolvy.Game.Scenes;

/// <summary>
/// Where the elements of the screens lie, as boxes on a 1080 x 1920 portrait screen (centre and size in pixels,
/// y up); a box keeps its place in fractions of a screen of another shape. In "Scene-Dev" the fight shows in the
/// upper quarter, the equipment bar and the tab bar below it, the item grid (world y -0.3 to -10.5 through the
/// inventory camera, screen y 1219 to 240) in the middle and the craft row at the bottom: nothing that catches
/// taps lies over the grid.
/// </summary>
internal static class ScreenLayout
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    public readonly record struct Box(float X, float Y, float W, float H);

    // Main screen, top strip: counters and the top bar's buttons.
    public static readonly Box CoinsButton = new(150f, 1870f, 260f, 90f);
    public static readonly Box CoinIcon = new(50f, 1870f, 60f, 60f);
    public static readonly Box Coins = new(175f, 1870f, 190f, 60f);
    public static readonly Box GemsButton = new(420f, 1870f, 240f, 90f);
    public static readonly Box GemIcon = new(330f, 1870f, 60f, 60f);
    public static readonly Box Gems = new(440f, 1870f, 170f, 60f);
    public static readonly Box ShopButton = new(620f, 1870f, 120f, 90f);
    public static readonly Box LeaderboardButton = new(760f, 1870f, 120f, 90f);
    public static readonly Box ArenaButton = new(900f, 1870f, 120f, 90f);
    public static readonly Box SettingsButton = new(1020f, 1870f, 100f, 90f);

    // Stage bar, under the top strip.
    public static readonly Box Level = new(540f, 1795f, 300f, 50f);
    public static readonly Box KillBar = new(540f, 1755f, 500f, 24f);
    public static readonly Box BossNotice = new(540f, 1650f, 180f, 100f);

    // Side columns over the fight.
    public static readonly Box WorldButton = new(70f, 1760f, 120f, 100f);
    public static readonly Box HeroButton = new(70f, 1650f, 120f, 100f);
    public static readonly Box ChatButton = new(70f, 1540f, 120f, 100f);
    public static readonly Box DailyRewardButton = new(1010f, 1760f, 120f, 100f);
    public static readonly Box CraftLevel2 = new(1010f, 1650f, 120f, 100f);
    public static readonly Box CraftLevel3 = new(1010f, 1540f, 120f, 100f);

    // Tab bar: its buttons over the world points the tutorials point at; size only.
    public static readonly Box Tab = new(0f, 0f, 170f, 70f);

    // Bottom row: the craft box in the middle (its box over the chest's world point), the buttons beside it;
    // the gears and skills buttons over their world markers.
    public const float BottomRowY = 96f;
    public static readonly Box RepairButton = new(66f, BottomRowY, 120f, 110f);
    public static readonly Box BoostButton = new(204f, BottomRowY, 120f, 110f);
    public static readonly Box MarkerButton = new(0f, 0f, 120f, 110f);
    public static readonly Box CraftBox = new(0f, 0f, 190f, 190f);
    public static readonly Box AutoMergeButton = new(870f, BottomRowY, 120f, 110f);
    public static readonly Box CraftSpeedButton = new(1008f, BottomRowY, 120f, 110f);

    // A badge in the upper right corner of its button.
    public static readonly Box Badge = new(0.88f, 0.85f, 36f, 36f);

    // Arena, prepare screen: home and chat on the left, history and energy on the right, the two fights at the
    // bottom; the fight's resign button in the corner; the loading and result screens' buttons low in the middle.
    public static readonly Box ArenaHome = new(80f, 1840f, 120f, 100f);
    public static readonly Box ArenaChat = new(80f, 1720f, 120f, 100f);
    public static readonly Box ArenaHistory = new(1000f, 1840f, 120f, 100f);
    public static readonly Box ArenaEnergy = new(1000f, 1720f, 120f, 100f);
    public static readonly Box ArenaFriend = new(330f, 200f, 360f, 140f);
    public static readonly Box ArenaFight = new(750f, 200f, 360f, 140f);
    public static readonly Box ArenaResign = new(1000f, 1840f, 120f, 100f);
    public static readonly Box ArenaContinue = new(540f, 300f, 360f, 140f);
    public static readonly Box ArenaDoubleReward = new(540f, 480f, 360f, 140f);

    // Pop-ups: a panel in the middle of the screen; inside it (fractions of the panel) its buttons side by side
    // in the lower part, the close button in the upper right corner.
    public static readonly Box Popup = new(540f, 960f, 800f, 600f);
    public static readonly Box InnerPopup = new(0.5f, 0.45f, 600f, 400f);
    public static readonly Box PopupClose = new(0.93f, 0.9f, 90f, 90f);
    public const float PopupRowY = 0.25f;
    public const float PopupRowWidth = 760f;

    /// <summary>
    /// Lays out a pop-up's own buttons (its direct children with a button): a close button ("Close",
    /// "CloseButton") in the corner, the others in one row, in the order they were made.
    /// </summary>
    public static GameObject ArrangePopup(GameObject panel)
    {
        var row = new List<GameObject>();
        var t = panel.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<Kolvy.Engine.UI.Button>() is null) continue;
            if (child.Name is "Close" or "CloseButton") PutIn(child, PopupClose);
            else row.Add(child);
        }
        var width = Math.Min(300f, PopupRowWidth / Math.Max(1, row.Count) - 20f);
        for (var i = 0; i < row.Count; i++)
            PutIn(row[i], new Box((i + 0.5f) / row.Count, PopupRowY, width, 120f));
        return panel;
    }

    // Dialogs: a tall panel over most of the screen; its elements in one column from the top, the close button
    // in the corner; a card's button at the card's right end.
    public static readonly Box Dialog = new(540f, 960f, 960f, 1500f);
    public static readonly Box CardButton = new(0.82f, 0.5f, 220f, 110f);
    public const float DialogColumnTop = 0.86f;
    public const float DialogColumnBottom = 0.04f;

    /// <summary>
    /// Lays out a dialog's panel: a close button ("Close", "CloseButton") in the corner, its other direct children
    /// one under the other, in the order they were made.
    /// </summary>
    public static GameObject ArrangeDialog(GameObject panel)
    {
        Put(panel, Dialog);
        var column = new List<GameObject>();
        var t = panel.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<Kolvy.Engine.UI.LayoutRect>() is null) continue;
            if (child.Name is "Close" or "CloseButton" && child.GetComponent<Kolvy.Engine.UI.Button>() is not null) PutIn(child, PopupClose);
            else column.Add(child);
        }
        var step = (DialogColumnTop - DialogColumnBottom) / Math.Max(1, column.Count);
        var height = Math.Min(200f, step * Dialog.H - 16f);
        for (var i = 0; i < column.Count; i++)
            PutIn(column[i], new Box(0.5f, DialogColumnTop - (i + 0.5f) * step, 0.85f * Dialog.W, height));
        return panel;
    }

    /// <summary>Places an element's box on the screen (its parent's box spans the screen).</summary>
    public static GameObject Put(GameObject go, Box box) => UiNodes.Place(go, box.X / Width, box.Y / Height, box.W, box.H);

    /// <summary>Places an element's box inside its parent's box, the centre given in fractions of it.</summary>
    public static GameObject PutIn(GameObject go, Box box) => UiNodes.Place(go, box.X, box.Y, box.W, box.H);
}
