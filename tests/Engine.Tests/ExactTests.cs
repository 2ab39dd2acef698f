using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>
/// The engine's placements go through <see cref="Exact"/>, which must give the runtime's own bits where the processor
/// fuses multiply-adds (the game as it always played there) and a sound result everywhere.
/// </summary>
public sealed class ExactTests
{
    private static IEnumerable<(Vector3 A, Vector3 B, float T, Matrix4x4 M, Matrix4x4 N)> Cases(int seed, bool general)
    {
        var rng = new System.Random(seed);
        float F() => (float)(rng.NextDouble() * 20 - 10);
        Vector3 V() => new(F(), F(), F());
        // Scales as a scene has them: a shape stretched or shrunk a few times, not flattened.
        float S() => (float)(0.5 + rng.NextDouble() * 2);
        Matrix4x4 Trs() => Matrix4x4.CreateScale(S(), S(), S()) * Matrix4x4.CreateFromQuaternion(
            Quaternion.Normalize(new Quaternion(F(), F(), F(), F()))) * Matrix4x4.CreateTranslation(V());
        Matrix4x4 Any() => new(F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F());
        for (int i = 0; i < 2000; i++)
            yield return (V(), V(), (float)rng.NextDouble(), general ? Any() : Trs(), general ? Any() : Trs());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gives_the_runtimes_bits_on_a_processor_with_fma(bool general)
    {
        // Elsewhere the runtime's own results are the ones that differ; the balance run in CI compares the game both ways.
        if (!Fma.IsSupported) return;
        foreach (var (a, b, t, m, n) in Cases(7, general))
        {
            Assert.Equal(Vector3.Lerp(a, b, t), Exact.Lerp(a, b, t));
            Assert.Equal(Vector3.Transform(a, m), Exact.Transform(a, m));
            Assert.Equal(m * n, Exact.Multiply(m, n));
            bool invertible = Matrix4x4.Invert(m, out var inverse);
            Assert.Equal(invertible, Exact.Invert(m, out var exact));
            Assert.Equal(inverse, exact);
        }
    }

    [Fact]
    public void An_inverse_undoes_its_matrix_and_a_singular_matrix_has_none()
    {
        foreach (var (a, _, _, m, n) in Cases(11, general: false))
        {
            var both = Exact.Multiply(m, n);
            Assert.True(Exact.Invert(both, out var inverse));
            var back = Exact.Transform(Exact.Transform(a, both), inverse);
            Assert.True(Vector3.Distance(a, back) < 1e-3f * MathF.Max(1f, a.Length()), $"{a} came back as {back}");
            Assert.True(Vector3.Distance(Exact.Transform(Exact.Transform(a, m), n), Exact.Transform(a, both)) < 1e-2f);
        }
        var flat = Matrix4x4.CreateScale(1f, 0f, 1f);
        Assert.False(Exact.Invert(flat, out var none));
        Assert.True(float.IsNaN(none.M11) && float.IsNaN(none.M44));
    }
}
