/*
 * Reacts to the pins of the turning wheel: a pin entering the trigger starts the pointer's
 * animation and copies its piece's icon and amount into the wheel's header, and a pin leaving
 * stops the animation.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Physics;

namespace Kolvy.Game.MainScreen;

/// <summary>The wheel's pointer: shows the reward of the piece whose pin passes under it.</summary>
public sealed class Stopper : Behaviour, ITriggerReceiver
{
    public const string PinTag = "PinPoint";

    public Animator? anim;

    /// <summary>The piece under the pointer now; -1 when none.</summary>
    public int PieceUnder { get; private set; } = -1;

    protected override void OnFirstFrame() => anim ??= GetComponent<Animator>();

    public void OnTriggerEnter(TriggerBox other)
    {
        if (other.GameObject.Tag != PinTag) return;
        anim?.SetBool("isPlay", true);
        // The piece is looked for on the pin's direct parent, so pins must sit right below their
        // piece.
        var piece = other.Transform.Parent?.GameObject.GetComponent<PieceObjectKolvy>();
        if (piece is null || FortuneWheelManagerKolvy.ins is not { } wheel) return;
        PieceUnder = piece.index;
        // The piece's index must be a valid position in PiecesOfWheel.
        var features = wheel.PiecesOfWheel[piece.index];
        if (wheel.rewardImageHeader is not null) wheel.rewardImageHeader.Sprite = features.rewardIcon;
        if (wheel.rewardTextHeader is not null) wheel.rewardTextHeader.Text = features.rewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnTriggerExit(TriggerBox other)
    {
        if (other.GameObject.Tag != PinTag) return;
        // Only the animation stops; PieceUnder and the header keep the last piece until another
        // pin enters.
        anim?.SetBool("isPlay", false);
    }
}
