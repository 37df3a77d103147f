namespace Kolvy.Game.Adventure.Links;

/// <summary>The cape looks that levels unlock, and the capes badge; the look registry implements it.</summary>
public interface ILookRegistry
{
    /// <summary>The cape look list is built.</summary>
    bool CapeisInit { get; }

    int CapeLookCount { get; }

    /// <summary>Makes the cape look at that index the best cape reached.</summary>
    void UnlockCapeLook(int index);

    /// <summary>Shows the capes badge.</summary>
    void capesiWarnActivate();
}
