namespace Kolvy.Services.Cloud.Database;

/// <summary>A primitive value: bool, long, double or string (or the server-timestamp marker before a write resolves it).</summary>
internal sealed class LeafNode : DataNode
{
    public LeafNode(object value) => Value = value;

    public object Value { get; }

    public override bool DeepEquals(DataNode? other) =>
        other is LeafNode l && (ReferenceEquals(this, l) || (Value.GetType() == l.Value.GetType() && Value.Equals(l.Value)));
}
