namespace Kolvy.Engine.Animation;

/// <summary>Stable hashes of state and parameter names (32-bit FNV-1a of the UTF-16 code units).</summary>
public static class AnimatorHash
{
    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = Offset;
        foreach (var c in name)
        {
            h = (h ^ (byte)c) * Prime;
            h = (h ^ (byte)(c >> 8)) * Prime;
        }
        return unchecked((int)h);
    }
}
