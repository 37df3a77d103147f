namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// An immutable node of a database tree: a leaf (bool, long, double, string) or an object of children.
/// An absent value is a null node; an object never has zero children.
/// </summary>
internal abstract class DataNode
{
    public abstract bool DeepEquals(DataNode? other);

    public static bool AreEqual(DataNode? a, DataNode? b) =>
        ReferenceEquals(a, b) || (a is not null && a.DeepEquals(b));
}
