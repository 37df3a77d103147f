/*
 * Checks how NodeConverter.FromJson turns number text into a leaf: the leaf's type, the refusal of
 * numbers too large for a double, and the reuse of a basis leaf passed in. The tests loop over
 * both values of the scan flag, so the two ways of parsing must agree on every row.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>Numbers read from JSON text, by the scan and by the reader: which leaf each becomes, and when the stored leaf is kept.</summary>
public sealed class JsonNumberTests
{
    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so plain integer text must not
    /// pass through one. 1e16 is whole too but lies past 2^53 and is expected as a double, as is
    /// 2^63, one above long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("2", 2L)]
    [InlineData("-7", -7L)]
    [InlineData("2.0", 2L)]
    [InlineData("1e3", 1000L)]
    [InlineData("-0.0", 0L)]
    [InlineData("9007199254740993", 9007199254740993L)]
    [InlineData("9007199254740992.0", 9007199254740992L)]
    [InlineData("1.5", 1.5)]
    [InlineData("1e16", 1e16)]
    [InlineData("9223372036854775808", 9223372036854775808d)]
    public void A_number_is_a_long_leaf_when_exact_and_a_double_one_otherwise(string text, object expected)
    {
        foreach (var scan in new[] { true, false })
        {
            var leaf = Assert.IsType<LeafNode>(NodeConverter.FromJson(text, null, null, scan));
            Assert.Equal(expected, leaf.Value);
        }
    }

    [Theory]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    public void An_infinite_number_is_refused(string text)
    {
        foreach (var scan in new[] { true, false })
        {
            var ex = Assert.Throws<CloudException>(() => NodeConverter.FromJson(text, null, null, scan));
            Assert.Equal(CloudErrorCode.InvalidData, ex.Code);
        }
    }

    /// <summary>
    /// Type counts as well as value: text 5 reads as a long and replaces a stored double 5.0, while
    /// text 5.0 keeps a stored long 5.
    /// </summary>
    [Theory]
    [InlineData("5", 5L, true)]
    [InlineData("5.0", 5L, true)]
    [InlineData("6", 5L, false)]
    [InlineData("5.5", 5.5, true)]
    [InlineData("5.25", 5.5, false)]
    [InlineData("5", 5.0, false)]
    public void An_equal_stored_leaf_is_kept_and_any_other_replaced(string text, object stored, bool kept)
    {
        foreach (var scan in new[] { true, false })
        {
            var basis = new LeafNode(stored);
            var read = NodeConverter.FromJson(text, basis, null, scan);
            Assert.Equal(kept, ReferenceEquals(basis, read));
            if (!kept) Assert.NotEqual(stored, ((LeafNode)read!).Value);
        }
    }
}
