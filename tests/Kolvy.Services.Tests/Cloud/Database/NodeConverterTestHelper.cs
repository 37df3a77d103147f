using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

internal static class NodeConverterTestHelper
{
    /// <summary>JSON text as the object tree a transaction handler would set.</summary>
    public static object? Parse(string json) => NodeConverter.ToValue(NodeConverter.FromJson(json));
}
