/*
 * Holds the source assemblies to StaticFieldRule, which finds static fields whose value can
 * change. StaticFieldRule.Offenders takes types and returns one text for each offending field, so
 * an empty result means a pass. The same method is run on small fixture types that break or keep
 * the rule, which shows that a pass on the real assemblies is not just a blind check.
 */
using System.Reflection;
using Kolvy.Engine;

namespace Kolvy.Game.Tests.Architecture;

public class StaticFieldRuleTests
{
    [Fact]
    public void No_assembly_built_from_src_declares_a_mutable_static_field()
    {
        var offenders = StaticFieldRule.SourceAssemblies
            .Select(name => Assembly.Load(new AssemblyName(name)))
            .SelectMany(StaticFieldRule.TypesOf)
            .Pipe(StaticFieldRule.Offenders);
        Assert.True(offenders.Count == 0,
            "Mutable static fields (keep per-world state in a static readonly WorldLocal<T>):\n  " + string.Join("\n  ", offenders));
    }

    /// <summary>
    /// Guards the test above from passing on nothing: an empty assembly list or an empty type list
    /// would give no offenders either.
    /// </summary>
    [Fact]
    public void The_engine_assembly_is_among_those_checked_and_has_types()
    {
        Assert.Contains(typeof(World).Assembly.GetName().Name, StaticFieldRule.SourceAssemblies);
        Assert.NotEmpty(StaticFieldRule.TypesOf(typeof(World).Assembly));
    }

    [Theory]
    [InlineData(typeof(Fixtures.PlainStatic), "Count: static and not readonly")]
    [InlineData(typeof(Fixtures.ReadonlyList), "Items: readonly, but List<Int32> is mutable")]
    [InlineData(typeof(Fixtures.ReadonlyArray), "Table: readonly, but Int32[] is mutable")]
    [InlineData(typeof(Fixtures.StaticEvent), "Changed (event): static and not readonly")]
    [InlineData(typeof(Fixtures.AutoProperty), "Instance (auto-property): static and not readonly")]
    [InlineData(typeof(Fixtures.ReadonlyDelegate), "Make: readonly, but Func<Int32> is mutable")]
    [InlineData(typeof(Fixtures.ReadonlyMutableClass), "Shared: readonly, but Box is mutable")]
    [InlineData(typeof(Fixtures.ReadonlyStructWithList), "Pair: readonly, but StructWithList is mutable")]
    [InlineData(typeof(Fixtures.ThreadStaticField), "PerThread: static and not readonly")]
    public void Mutable_statics_are_reported_by_name(Type type, string expected)
    {
        // Each fixture must give exactly one text, its full type name, a dot, then the row's
        // words, such as "Count: static and not readonly".
        var offenders = StaticFieldRule.Offenders([type]);
        Assert.Equal($"{type.FullName}.{expected}", Assert.Single(offenders));
    }

    [Fact]
    public void Constants_immutable_readonly_values_holders_and_compiler_caches_pass()
    {
        // Nested types are taken in as well, because the compiler puts its lambda caches into a
        // class nested in Allowed.
        var types = typeof(Fixtures.Allowed).Assembly.GetTypes()
            .Where(t => t == typeof(Fixtures.Allowed) || t.DeclaringType == typeof(Fixtures.Allowed));
        Assert.Empty(StaticFieldRule.Offenders(types));
        Assert.Equal(2, Fixtures.Allowed.UseLambda());
    }
}

internal static class PipeExtensions
{
    public static TOut Pipe<TIn, TOut>(this TIn value, Func<TIn, TOut> f) => f(value);
}
