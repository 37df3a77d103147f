/*
 * Checks the engine's world position, scale and rotation against values worked out afresh from the
 * local ones. Rotation, Scale and Position climb recursively through the parents to the root and
 * serve as the reference. The test links eight transforms, makes 400 random changes and compares
 * every transform after each one. The fixed seed makes a failing step come back at the same
 * number.
 */
using System.Numerics;

namespace Kolvy.Engine.Tests.Core;

/// <summary>World position, scale and rotation follow every change of any transform above, read at any time.</summary>
public sealed class TransformTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // The world values worked out from the local ones, without the engine's kept values.
    private static float Rotation(Transform t) => (t.Parent is null ? 0f : Rotation(t.Parent)) + t.LocalRotation;

    private static Vector3 Scale(Transform t) => (t.Parent is null ? Vector3.One : Scale(t.Parent)) * t.LocalScale;

    /// <summary>
    /// Scales the local offset by the parent's world scale, turns it about Z by the parent's world
    /// rotation, then adds the parent's world position. With a parent at (1, 0), scale 2 and
    /// rotation 90, a local (3, 0) becomes (6, 0), then (0, 6), and ends at (1, 6).
    /// </summary>
    private static Vector3 Position(Transform t)
    {
        if (t.Parent is null) return t.LocalPosition;
        var scaled = t.LocalPosition * Scale(t.Parent);
        var r = Rotation(t.Parent) * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        var turned = Rotation(t.Parent) == 0f ? scaled : new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        return Position(t.Parent) + turned;
    }

    [Fact]
    public void World_values_follow_moves_scales_turns_and_new_parents_above_them()
    {
        var random = new Random(5);
        var all = _world.WithCurrent(() =>
        {
            var list = new List<Transform>();
            for (var i = 0; i < 8; i++)
                list.Add(new GameObject(_world, "t" + i, i == 0 ? null : list[random.Next(i)]).Transform);
            return list;
        });
        float R() => random.Next(-20, 21) / 4f;
        for (var step = 0; step < 400; step++)
        {
            // read everything first, so that kept values exist and must be dropped by the change
            foreach (var t in all) _ = (t.Position, t.LossyScale, t.Rotation);
            var pick = all[random.Next(all.Count)];
            switch (random.Next(6))
            {
                case 0: pick.LocalPosition = new Vector3(R(), R(), 0f); break;
                case 1: pick.LocalScale = new Vector3(R(), R(), 1f); break;
                case 2: pick.LocalRotation = random.Next(0, 4) * 30f; break;
                case 3: pick.Position = new Vector3(R(), R(), 0f); break;
                case 4: pick.Rotation = random.Next(0, 4) * 45f; break;
                default:
                    var parent = all[random.Next(all.Count)];
                    var chain = false;
                    // Walks from the chosen parent up to its root. Meeting pick, even as the
                    // parent itself, means the link would close a loop, so pick is made a root
                    // instead.
                    for (var p = parent; p is not null; p = p.Parent) chain |= p == pick;
                    pick.SetParent(chain ? null : parent, worldPositionStays: random.Next(2) == 0);
                    break;
            }
            foreach (var t in all)
            {
                Assert.Equal(Rotation(t), t.Rotation, 3);
                Assert.True(Vector3.Distance(Scale(t), t.LossyScale) < 1e-3f, $"scale of {t.GameObject.Name} at step {step}");
                // Float error grows with distance, so the tolerance does too: 0.01 at the origin,
                // 0.11 at length 10.
                Assert.True(Vector3.Distance(Position(t), t.Position) < 1e-2f * (1f + Position(t).Length()), $"position of {t.GameObject.Name} at step {step}");
            }
        }
    }
}
