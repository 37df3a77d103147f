using System.Numerics;

namespace Kolvy.Game.Frame;

public static class Vector
{
    /// <summary>The start scale of the pop-up animations.</summary>
    public static readonly Vector3 Vector3Zero = Vector3.Zero;
}
