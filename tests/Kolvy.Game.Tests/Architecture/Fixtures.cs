/*
 * Supplies sample types for StaticFieldRule, which reads static fields by reflection and reports
 * those that could carry changeable state. Each static class before Allowed holds one field that
 * the rule reports, while the members of Allowed pass it. Fields are judged by their declarations
 * and types, not by their values.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Text.RegularExpressions;
using Kolvy.Engine;

#pragma warning disable CS0067, CS0169, CS0414, CS0649

// Types with and without mutable statics, for the tests of the rule itself.
namespace Kolvy.Game.Tests.Architecture.Fixtures;

public static class PlainStatic { public static int Count; }
public static class ReadonlyList { public static readonly List<int> Items = new(); }
public static class ReadonlyArray { public static readonly int[] Table = [1, 2]; }
/// <summary>
/// The compiler backs this event with a writable static field of the same name, so it is reported
/// as "Changed (event)".
/// </summary>
public static class StaticEvent { public static event Action? Changed; }
public static class AutoProperty { public static int Instance { get; set; } }
public static class ReadonlyDelegate { public static readonly Func<int> Make = () => 1; }
public sealed class Box { public int Value; }
public static class ReadonlyMutableClass { public static readonly Box Shared = new(); }
public struct StructWithList { public int A; public List<int> B; }
/// <summary>
/// Readonly is not enough here: of the struct's field types, int passes and List&lt;int&gt; does
/// not.
/// </summary>
public static class ReadonlyStructWithList { public static readonly StructWithList Pair; }
public static class ThreadStaticField { [ThreadStatic] public static int PerThread; }

public sealed record Point(int X, int Y);
public sealed record Named(string Name, Point At, ImmutableArray<string> Tags);

public static class Allowed
{
    public const int Max = 5;
    public static readonly string Key = "k";
    public static readonly int Number = 4;
    public static readonly DayOfWeek Day = DayOfWeek.Monday;
    public static readonly TimeSpan Span = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Vector3 has writable fields, but a struct is judged only by its fields' types, here float.
    /// </summary>
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Point Origin = new(0, 0);
    public static readonly Named Label = new("a", new Point(1, 2), ["x"]);
    public static readonly ImmutableArray<int> Levels = [1, 2, 3];
    public static readonly Regex Digits = new("[0-9]+");
    public static readonly Type Self = typeof(Allowed);
    /// <summary>
    /// Passes because the check stops at object and finds no field to refuse.
    /// </summary>
    public static readonly object Gate = new();
    public static readonly WorldLocal<List<int>> PerWorld = new(() => new List<int>());
    public static readonly AsyncLocal<int> PerFlow = new();
    public static string Text { get; } = "t";

    /// <summary>
    /// The lambda's cached delegate sits in a static field of a compiler-made nested type, which
    /// IsExemptType skips.
    /// </summary>
    public static int UseLambda()
    {
        Func<int, int> inc = x => x + 1;
        return inc(1);
    }
}
