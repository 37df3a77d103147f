using Kolvy.Services.Cloud;

namespace Kolvy.Services.Tests.Cloud.Auth;

/// <summary>The uids a seeded cloud hands out: the same seed the same uids, any other seed others.</summary>
public sealed class UidSeedTests
{
    private static string[] FirstUids(int seed, int count = 3)
    {
        using var cloud = new CloudBackend(new CloudOptions { Seed = seed });
        return Enumerable.Range(0, count).Select(_ => cloud.Auth.CreateUser()).ToArray();
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(0, int.MinValue)]
    [InlineData(7, 8)]
    public void Seeds_of_opposite_sign_or_at_the_ends_give_uids_of_their_own(int a, int b)
    {
        Assert.Equal(FirstUids(a), FirstUids(a));
        Assert.Empty(FirstUids(a).Intersect(FirstUids(b)));
    }
}
