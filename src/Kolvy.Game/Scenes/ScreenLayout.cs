using Kolvy.Engine;
using Kolvy.Engine.UI;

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
            if (child.GetComponent<Button>() is null) continue;
            if (child.Name is "Close" or "CloseButton") PutIn(child, PopupClose);
            else row.Add(child);
        }
        var width = Math.Min(300f, PopupRowWidth / Math.Max(1, row.Count) - 20f);
        for (var i = 0; i < row.Count; i++)
            PutIn(row[i], new Box((i + 0.5f) / row.Count, PopupRowY, width, 120f));
        return panel;
    }

    // Daily reward pop-up: the title on top, the days in a row across the middle.
    public static readonly Box DailyTitle = new(0.5f, 0.88f, 600f, 60f);

    /// <summary>The box of day d (from 1) of so many days.</summary>
    public static Box DailyDay(int d, int days) => new((d - 0.5f) / days, 0.58f, Math.Min(100f, PopupRowWidth / days - 8f), 140f);

    /// <summary>Puts a picture over a button, under its taps (the picture shows, the button takes the tap).</summary>
    public static void Over(GameObject picture, GameObject button)
    {
        var from = button.GetComponent<LayoutRect>()!;
        var to = picture.GetComponent<LayoutRect>() ?? picture.AddComponent<LayoutRect>();
        (to.AnchorMin, to.AnchorMax, to.Pivot, to.AnchoredPosition, to.Size) = (from.AnchorMin, from.AnchorMax, from.Pivot, from.AnchoredPosition, from.Size);
        if (picture.GetComponent<Graphic>() is { } graphic) graphic.RaycastTarget = false;
    }

    // Dialogs: a tall panel over most of the screen; its elements in one column from the top, the close button
    // in the corner; a card's button at the card's right end.
    public static readonly Box Dialog = new(540f, 960f, 960f, 1500f);
    public static readonly Box CardButton = new(0.82f, 0.5f, 200f, 110f);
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
            if (child.GetComponent<LayoutRect>() is null) continue;
            if (child.Name is "Close" or "CloseButton" && child.GetComponent<Button>() is not null) PutIn(child, PopupClose);
            else column.Add(child);
        }
        var step = (DialogColumnTop - DialogColumnBottom) / Math.Max(1, column.Count);
        var height = Math.Min(200f, step * Dialog.H - 16f);
        for (var i = 0; i < column.Count; i++)
            PutIn(column[i], new Box(0.5f, DialogColumnTop - (i + 0.5f) * step, 0.85f * Dialog.W, height));
        return panel;
    }

    // Card lists (skills, boosts, gears): the content hangs from the top of the column, the cards one under the
    // other in it, each spanning its width; a card's buttons at its right end, a second one left of the first.
    public static readonly Box CardContent = new(0.5f, DialogColumnTop, 0.92f * Dialog.W, (DialogColumnTop - DialogColumnBottom) * Dialog.H);
    public const float MaxCardStep = 200f;
    public const float CardGap = 14f;
    public static readonly Box CardSecondButton = new(0.58f, 0.5f, 180f, 110f);
    public static readonly Box CardIcon = new(0.08f, 0.5f, 100f, 100f);
    public static readonly Box CardPriceIcon = new(0.68f, 0.8f, 44f, 44f);

    /// <summary>Puts a card list's content box under the top of its dialog's column, its height the column's.</summary>
    public static LayoutRect PlaceCardContent(GameObject content) => PutIn(content, CardContent).GetComponent<LayoutRect>()!;

    /// <summary>
    /// Lays out the cards of a list, in the order given, one under the other from the top of the content box,
    /// each as wide as it; they share its height (room for <paramref name="slots"/> of them when more than the
    /// cards), up to <see cref="MaxCardStep"/> each.
    /// </summary>
    public static void StackCards(LayoutRect content, IReadOnlyList<GameObject> cards, int slots = 0)
    {
        var step = Math.Min(MaxCardStep, content.Size.Y / Math.Max(1, Math.Max(slots, cards.Count)));
        for (var i = 0; i < cards.Count; i++)
        {
            var rect = cards[i].GetComponent<LayoutRect>() ?? cards[i].AddComponent<LayoutRect>();
            rect.AnchorMin = new System.Numerics.Vector2(0f, 1f);
            rect.AnchorMax = new System.Numerics.Vector2(1f, 1f);
            rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.Size = new System.Numerics.Vector2(0f, step - CardGap);
            rect.AnchoredPosition = new System.Numerics.Vector2(0f, -(i + 0.5f) * step);
        }
    }

    // Look panels: over the whole hero screen; the grid of entries, three a row, hangs from the top of the
    // column, its pitch the entries' cell or less, so that every row lies on the panel.
    public static readonly float LookGridWidth = 0.9f * Dialog.W;
    public static readonly float LookGridHeight = (DialogColumnTop - DialogColumnBottom) * Dialog.H;
    public const float LookGap = 12f;

    /// <summary>The distance between the centres of two neighbouring look entries for a panel of so many entries.</summary>
    public static float LookPitch(int entries, float cell)
    {
        var rows = Math.Max(1, (entries + 2) / 3);
        return Math.Min(cell, Math.Min(LookGridWidth / 3f, LookGridHeight / rows));
    }

    /// <summary>The look grid's content box: hanging from the top of the panel's column, three cells wide and a cell per row high.</summary>
    public static void PlaceLookContent(LayoutRect content, int entries, float pitch)
    {
        var rows = Math.Max(1, (entries + 2) / 3);
        content.SetAnchor(new System.Numerics.Vector2(0.5f, DialogColumnTop));
        content.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        content.AnchoredPosition = System.Numerics.Vector2.Zero;
        content.Size = new System.Numerics.Vector2(3f * pitch, rows * pitch);
    }

    /// <summary>The spawn point: the centre of the grid's first cell, in the upper left corner of the content.</summary>
    public static void PlaceLookSpawn(GameObject spawn, float pitch)
    {
        var rect = spawn.GetComponent<LayoutRect>() ?? spawn.AddComponent<LayoutRect>();
        rect.SetAnchor(new System.Numerics.Vector2(0f, 1f));
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new System.Numerics.Vector2(pitch / 2f, -pitch / 2f);
        rect.Size = new System.Numerics.Vector2(pitch, pitch);
    }

    /// <summary>Look entry k (from 0) of a grid: column k mod 3, row k div 3 from the spawn point's cell.</summary>
    public static void PlaceLookEntry(GameObject entry, int k, float pitch)
    {
        var rect = entry.GetComponent<LayoutRect>() ?? entry.AddComponent<LayoutRect>();
        rect.SetAnchor(new System.Numerics.Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = new System.Numerics.Vector2(pitch * (k % 3), -pitch * (k / 3));
        rect.Size = new System.Numerics.Vector2(pitch - LookGap, pitch - LookGap);
    }

    // Arena history: a tall panel, the two lists (one shown at a time) over its upper part with room for a full
    // list; in a row its opponent's head on the left, the revenge button right of the middle.
    public static readonly Box HistoryPanel = Dialog;
    public static readonly Box HistoryList = new(0.5f, 0.6f, 900f, 900f);
    public static readonly Box HistoryHead = new(0.05f, 0.5f, 56f, 56f);
    public static readonly Box HistoryRevenge = new(0.75f, 0.5f, 170f, 56f);

    /// <summary>The text boxes of a history row, from its left: level, name, country, date, result, points.</summary>
    public static Box HistoryText(int i) => new(i switch { < 4 => 0.13f + 0.1f * i, 4 => 0.55f, _ => 0.92f }, 0.5f, 90f, 40f);

    // Repair screen: a panel in the middle; one row per item kind and the total under them, the cost on the
    // left and its button on the right; the close button in the corner.
    public static readonly Box Repair = new(540f, 960f, 900f, 1100f);
    public const float RepairCostX = 0.35f;
    public const float RepairButtonX = 0.75f;

    /// <summary>The box of a repair row's cost or button (row 0 at the top).</summary>
    public static Box RepairRow(int row, float x) => x == RepairButtonX
        ? new Box(x, 0.78f - 0.15f * row, 260f, 120f)
        : new Box(x, 0.78f - 0.15f * row, 360f, 60f);

    // Hero screen (fractions of the dialog): the name row on top, the carousel with its arrows under it, the
    // select or buy button, the descriptions and stats, the six look buttons in two rows, the share row at the
    // bottom.
    public static readonly Box HeroChangeName = new(0.09f, 0.93f, 130f, 90f);
    public static readonly Box HeroGamesSignIn = new(0.24f, 0.93f, 130f, 90f);
    public static readonly Box HeroName = new(0.55f, 0.95f, 400f, 50f);
    public static readonly Box HeroLevelPoints = new(0.55f, 0.91f, 400f, 40f);
    public static readonly Box HeroHead = new(0.5f, 0.85f, 100f, 100f);
    public static readonly Box HeroFigure = new(0.5f, 0.68f, 420f, 380f);
    public static readonly Box HeroPrevious = new(0.1f, 0.68f, 120f, 120f);
    public static readonly Box HeroNext = new(0.9f, 0.68f, 120f, 120f);
    public static readonly Box HeroSelectBuy = new(0.5f, 0.51f, 320f, 110f);
    public static readonly Box HeroDescription = new(0.5f, 0.46f, 860f, 40f);
    public static readonly Box HeroBonusDescription = new(0.5f, 0.43f, 860f, 40f);
    public static readonly Box HeroStats = new(0.5f, 0.355f, 900f, 150f);
    public static readonly Box HeroLooks = new(0.5f, 0.185f, 900f, 300f);
    public static readonly Box HeroShare = new(0.5f, 0.045f, 900f, 100f);
    // Inside the look buttons' box: two rows of three; inside the share row: three side by side.
    public static Box HeroLook(int i) => new((i % 3 + 0.5f) / 3f, i < 3 ? 0.75f : 0.25f, 200f, 130f);
    public static Box HeroShareButton(int i) => new((i + 0.5f) / 3f, 0.5f, 220f, 90f);
    public static Box HeroStat(int i) => new((i % 3 + 0.5f) / 3f, 1f - (i / 3 + 0.5f) / 3f, 280f, 44f);

    // The name panel over the hero screen: the hint and the field on top, save and the social sign-in side by side.
    public static readonly Box NameHint = new(0.5f, 0.8f, 600f, 50f);
    public static readonly Box NameInput = new(0.5f, 0.62f, 600f, 100f);
    public static readonly Box NameSave = new(0.3f, PopupRowY, 260f, 120f);
    public static readonly Box NameSocialSignIn = new(0.7f, PopupRowY, 260f, 120f);

    // The helmet shop's panel: the helmet and its price on top, the buy button under them.
    public static readonly Box HelmetShop = new(0.5f, 0.5f, 700f, 560f);
    public static readonly Box HelmetPicture = new(0.5f, 0.68f, 180f, 180f);
    public static readonly Box HelmetPrice = new(0.45f, 0.45f, 200f, 50f);
    public static readonly Box HelmetCurrency = new(0.65f, 0.45f, 50f, 50f);
    public static readonly Box HelmetBuy = new(0.5f, 0.2f, 300f, 110f);

    /// <summary>Places an element's box on the screen (its parent's box spans the screen).</summary>
    public static GameObject Put(GameObject go, Box box) => UiNodes.Place(go, box.X / Width, box.Y / Height, box.W, box.H);

    /// <summary>Places an element's box inside its parent's box, the centre given in fractions of it.</summary>
    public static GameObject PutIn(GameObject go, Box box) => UiNodes.Place(go, box.X, box.Y, box.W, box.H);
}
