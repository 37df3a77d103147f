namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The full value ordering of queries: missing values first, then false, true, numbers (by value),
/// strings (ordinally), objects; the caller breaks ties by key.
/// </summary>
internal static class NodeOrdering
{
    public static int Rank(DataNode? node) => node switch
    {
        null => 0,
        LeafNode { Value: bool b } => b ? 2 : 1,
        LeafNode { Value: long or double } => 3,
        LeafNode { Value: string } => 4,
        _ => 5,
    };

    public static int CompareValues(DataNode? a, DataNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => CompareNumbers(((LeafNode)a!).Value, ((LeafNode)b!).Value),
            4 => string.CompareOrdinal((string)((LeafNode)a!).Value, (string)((LeafNode)b!).Value),
            _ => 0,
        };
    }

    private static int CompareNumbers(object a, object b)
    {
        if (a is long la && b is long lb) return la.CompareTo(lb);
        return Convert.ToDouble(a).CompareTo(Convert.ToDouble(b));
    }
}
