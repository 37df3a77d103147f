/*
 * Runs the fortune wheel from opening to payout. OpenAndInitWheel resets the state and CreateWheel
 * builds the pieces, which write their rewards into PiecesOfWheel. BuyTurnWheel pays and has
 * TurnWheel called on completion; OnFrame then eases the wheel to finalAngle and GiveAwardByAngle
 * turns the stop angle into a piece. RewardPopup shows that piece, and Claim pays it and closes
 * the wheel. The flags isStarted, AwardComing and RewardPending mark the successive stages, and
 * InteractClose refuses to close during each of them.
 */
using System.Collections;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Routines;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The fortune wheel: eight pieces whose rewards follow the player's progress, a spin paid in gems that turns
/// five to seven turns plus a sector in 5 s, and the piece under the pointer paid through a claim pop-up.
/// </summary>
public sealed class FortuneWheelManagerKolvy : Singleton<FortuneWheelManagerKolvy>
{
    public const int PieceCount = 8;
    public const float SpinSeconds = 5f;
    public const int DoubleClaimGems = 4;

    public enum RewardEnum { None = 0, Gold5 = 1, Gold12 = 2, Gold24 = 3, Energy20 = 4, MaxItem = 5, MaxItemPlusOne = 6, MaxItemMinus1 = 7 }

    /// <summary>
    /// What one piece offers. PieceObjectKolvy reads rewardCategory and fills in the icon, amount,
    /// item level and item type at each opening; the pop-up and Claim work from these values, not
    /// from the piece's labels.
    /// </summary>
    public sealed class PieceFeatures
    {
        public RewardEnum rewardCategory;
        public int levelItem;
        public int itemType;
        public int qqty;
        public Sprite? rewardIcon;
        public int rewardAmount;
    }

    private static readonly WorldLocal<FortuneWheelManagerKolvy?> s_ins = new(() => null);

    /// <summary>The wheel the pieces and the pointer reach.</summary>
    public static FortuneWheelManagerKolvy? ins
    {
        // A destroyed wheel reads as null, which lets OpenAndInitWheel put itself in its place.
        get => s_ins.Value is { IsAlive: true } w ? w : null;
        set => s_ins.Value = value;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Kept, a dead wheel would keep its unloaded scene alive until the next opening.
        if (ReferenceEquals(s_ins.Value, this)) s_ins.Value = null;
    }

    public bool isStarted;
    public float[] sectorsAngles = new float[PieceCount];
    /// <summary>
    /// startAngle is where the last spin stopped, reduced to within one turn; finalAngle is the
    /// full target including whole turns.
    /// </summary>
    public float startAngle, finalAngle, currentLerpRotationTime;
    public Button? TurnButton;
    public GameObject? popupPanel;
    public Transform? WheelParent;
    public Template? pieceTemplate;
    public Image? rewardImageHeader, rewardImagePopup;
    public TextLabel? rewardTextHeader, rewardTextPopup, coinsDeltaText;
    public int turnCost;
    public int Energy20Reward = 20;
    /// <summary>
    /// Stays -1 until a spin first stops on a known angle, then indexes PiecesOfWheel.
    /// </summary>
    public int rewardIndex = -1;
    public int randomChange;
    public bool firtsSpin = true;
    public int coeffCostByLevel = 11;
    public PieceFeatures[] PiecesOfWheel = Enumerable.Range(0, PieceCount).Select(_ => new PieceFeatures()).ToArray();
    public Sprite? IMGGold5, Gold12, Gold24, Energy20;

    /// <summary>A reward is shown in the pop-up and not yet claimed.</summary>
    public bool RewardPending { get; private set; }

    /// <summary>The wheel has stopped and its reward pop-up is on its way (0.1 s).</summary>
    public bool AwardComing { get; private set; }

    /// <summary>The last opening's spin was bought.</summary>
    public bool SpunThisOpening { get; private set; }

    public int Spins { get; private set; }
    public int ClaimsPaid { get; private set; }

    // ---------------------------------------------------------------- opening

    public void OpenAndInitWheel()
    {
        // Set before CreateWheel, because each piece looks the wheel up through ins.
        ins ??= this;
        turnCost = GameConfig.Instance?.CostluckyWheel ?? 5;
        if (coinsDeltaText is not null) coinsDeltaText.Text = turnCost.ToString(CultureInfo.InvariantCulture);
        if (TurnButton is not null) TurnButton.Interactable = true;
        // Allows one spin in this opening; TurnWheel raises it again.
        SpunThisOpening = false;
        RewardPending = AwardComing = false;
        popupPanel?.SetActive(false);
        CreateWheel();
    }

    public void CreateWheel()
    {
        if (WheelParent is null || pieceTemplate is null) return;
        // The pieces of an earlier opening are replaced.
        foreach (var old in WheelParent.Children.ToArray()) old.GameObject.Destroy();
        for (var n = 0; n < PieceCount; n++)
        {
            var go = pieceTemplate.Instantiate(WheelParent);
            go.Name = "Piece " + (n + 1).ToString(CultureInfo.InvariantCulture);
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            // Eight steps of 45 degrees fill the circle; index 2 stands at 90.
            go.Transform.Rotation = 45f * n;
            go.GetComponent<PieceObjectKolvy>()?.SetValues(n);
        }
    }

    // ---------------------------------------------------------------- spin

    public void BuyTurnWheel()
    {
        if (isStarted || SpunThisOpening) return;
        GameAnalytics.LogEvent("turnwheel", "BuyTurnWheel", "BuyTurnWheel");
        if (AppManager.Instance is not { } manager) return;
        // TurnWheel is the payment's completion, and it is what sets SpunThisOpening, so a payment
        // that does not complete leaves the spin available.
        manager.MinusCurrency(Currency.CurrencyId.Gems, turnCost, FirebaseData.SpentSource.LuckWheel, TurnWheel);
    }

    public void TurnWheel()
    {
        if (isStarted) return;
        if (TurnButton is not null) TurnButton.Interactable = false;
        GameAnalytics.LogEvent("turnwheel", "TurnWheel", "TurnWheel");
        randomChange = World.Random.Range(0, 3);
        currentLerpRotationTime = 0f;
        for (var i = 0; i < PieceCount; i++) sectorsAngles[i] = -45f * (i + 1);
        var turns = World.Random.Range(5, 8);
        var sector = sectorsAngles[World.Random.Range(0, PieceCount)];
        // These targets are negative multiples of 45. Sector -90 with 5 turns gives -(-90 + 1800)
        // = -1710, which leaves -270 once whole turns are removed, so piece 4 wins.
        finalAngle = -(sector + turns * 360f);
        isStarted = true;
        SpunThisOpening = true;
        Spins++;
        if (coinsDeltaText is not null) coinsDeltaText.Text = turnCost.ToString(CultureInfo.InvariantCulture);
        firtsSpin = false;
    }

    /// <summary>Sets up a spin to a given sector and number of turns (tests and replays).</summary>
    public void TurnWheelTo(float sector, int turns, int easing)
    {
        // TurnWheel runs first because it draws its own easing and target, which are replaced
        // below.
        TurnWheel();
        randomChange = easing;
        finalAngle = -(sector + turns * 360f);
    }

    protected override void OnFrame()
    {
        if (!isStarted || WheelParent is null) return;
        currentLerpRotationTime += World.Time.DeltaTime;
        // The second test ends a spin whose wheel already stands exactly on its target.
        var ended = currentLerpRotationTime > SpinSeconds || WheelParent.LocalRotation == finalAngle;
        if (ended)
        {
            isStarted = false;
            // Holding the time at 5 s makes t exactly 1 in the last frame, whatever the frame's
            // length.
            currentLerpRotationTime = SpinSeconds;
        }
        var t = currentLerpRotationTime / SpinSeconds;
        // Both curves run from 0 to 1. With randomChange 0 the wheel starts fast and only slows
        // down: halfway through the time e is 0.75. Otherwise it speeds up and then slows, with e
        // at 0.5 at the same moment.
        var e = randomChange == 0 ? 1f - (1f - t) * (1f - t) : t * t * t * (10f + t * (6f * t - 15f));
        WheelParent.LocalRotation = startAngle + (finalAngle - startAngle) * Math.Clamp(e, 0f, 1f);
        if (!ended) return;
        WheelParent.LocalRotation = finalAngle;
        // Whole turns are dropped and the sign is kept, so -1710 becomes -270. The next spin
        // starts from the same visible position, and the value can be matched against the cases of
        // PieceAtAngle.
        startAngle = finalAngle % 360f;
        if (startAngle == 0f) startAngle = 0f; // no negative zero
        GiveAwardByAngle();
    }

    /// <summary>The piece at the pointer for a stop angle; -1 for an angle that is no stop sector.</summary>
    public static int PieceAtAngle(int angle) => angle switch
    {
        0 or -360 => 6,
        -315 => 5,
        -270 => 4,
        -225 => 3,
        -180 => 2,
        -135 => 1,
        -90 => 0,
        -45 => 7,
        _ => -1,
    };

    public void GiveAwardByAngle()
    {
        // The cast loses nothing for the targets TurnWheel sets, which are whole multiples of 45
        // and small enough for a float to hold exactly.
        var piece = PieceAtAngle((int)startAngle);
        if (piece < 0)
        {
            World.Log.Warning("There is no reward for this angle, please check angles");
            return;
        }
        rewardIndex = piece;
        // Covers the 0.1 s before the pop-up, when isStarted is already false and RewardPending is
        // not yet true, so the wheel cannot be closed before the reward shows.
        AwardComing = true;
        StartRoutine(RewardPopup(piece));
    }

    public IEnumerator RewardPopup(int index)
    {
        yield return Wait.Seconds(0.1f);
        var piece = PiecesOfWheel[index];
        if (rewardImagePopup is not null) rewardImagePopup.Sprite = piece.rewardIcon;
        // A zero amount marks an item piece, which shows its level instead.
        if (rewardTextPopup is not null)
            rewardTextPopup.Text = piece.rewardAmount != 0
                ? piece.rewardAmount.ToString(CultureInfo.InvariantCulture)
                : AppLanguages.Text_lvl_short + " " + piece.levelItem.ToString(CultureInfo.InvariantCulture);
        RewardPending = true;
        AwardComing = false;
        popupPanel?.SetActive(true);
    }

    // ---------------------------------------------------------------- claims

    public void ClaimReward() => ClaimReward(1);

    /// <summary>Pays the winning piece <paramref name="multiplier"/> times, closes the wheel and saves once.</summary>
    public void ClaimReward(int multiplier)
    {
        // A refused claim changes nothing and so is not saved.
        if (!Claim(multiplier)) return;
        SaveGame.Save();
    }

    private bool Claim(int multiplier)
    {
        if (!RewardPending || rewardIndex is < 0 or >= PieceCount || UserDataSecure.Instance is not { } record) return false;
        // Cleared before the payout, so a second claim of the same spin returns false.
        RewardPending = false;
        GameAnalytics.LogEvent("turnwheel", "ClaimReward", "ClaimReward");
        popupPanel?.SetActive(false);
        var piece = PiecesOfWheel[rewardIndex];
        GameAttribution.SendEvent("lucky_wheel",
            ("gem_cost", turnCost.ToString(CultureInfo.InvariantCulture)), ("reward_item", piece.rewardCategory.ToString()));
        switch (piece.rewardCategory)
        {
            case RewardEnum.Gold5:
            case RewardEnum.Gold12:
            case RewardEnum.Gold24:
                var coins = piece.rewardAmount / 2 * multiplier;
                record.Coin += coins;
                CurrencyLedger.Earned(Currency.CurrencyId.Coins, coins, "fortune wheel");
                RewardLinks.FlyCoins(coins);
                break;
            case RewardEnum.Energy20:
                record.energy += piece.rewardAmount * multiplier;
                break;
            default:
                // A doubled claim grants the item twice at the same level.
                for (var i = 0; i < multiplier; i++) setItemReward(piece.itemType, piece.levelItem);
                break;
        }
        ClaimsPaid++;
        RandomFlyingLuckyWheel.Instance?.CloseTurnWheel();
        return true;
    }

    /// <summary>The double claim: 4 gems, then twice the reward; the payment's own save carries it.</summary>
    public void PayToget2xReward()
    {
        if (!RewardPending) return;
        GameAnalytics.LogEvent("turnwheel", "PayToget2xReward", "PayToget2xReward");
        AppManager.Instance?.MinusCurrency(Currency.CurrencyId.Gems, DoubleClaimGems, FirebaseData.SpentSource.LuckWheel, get2xReward);
    }

    public void get2xReward() => Claim(2);

    /// <summary>The wheel's close button: refused while a spin runs or a reward waits for its claim.</summary>
    public void InteractClose()
    {
        if (isStarted || AwardComing || RewardPending) return;
        RandomFlyingLuckyWheel.Instance?.CloseTurnWheel();
    }

    public void setItemReward(int _equipedTpyeItem, int _itemLvl)
    {
        // Only 1 to 4 name an item kind, the same range PieceObjectKolvy draws from; anything else
        // grants nothing.
        if (_equipedTpyeItem is < 1 or > 4) return;
        RewardLinks.GrantItem((TabInventoryId)_equipedTpyeItem, _itemLvl);
    }
}
