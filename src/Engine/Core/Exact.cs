using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Deckhand.Engine;

/// <summary>
/// Vector and matrix operations that give the same bits on every processor and in the native build. The runtime's own
/// <c>Vector3.Lerp</c>, <c>Vector3.Transform</c> by a matrix, the matrix product and <c>Matrix4x4.Invert</c> fuse their
/// multiply-adds only where the processor has FMA (MultiplyAddEstimate), so the same seed played another game on a
/// processor without it, and in the native build, which assumes none. These are the same computations with every
/// multiply-add fused, always: the runtime's results on a processor with FMA, as the game has played there.
/// </summary>
public static class Exact
{
    /// <summary><c>a·(1 − t) + b·t</c>, per component, as <c>Vector3.Lerp</c> works it out.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float keep = 1f - t;
        return new Vector3(
            MathF.FusedMultiplyAdd(a.X, keep, b.X * t),
            MathF.FusedMultiplyAdd(a.Y, keep, b.Y * t),
            MathF.FusedMultiplyAdd(a.Z, keep, b.Z * t));
    }

    /// <summary>A point through a matrix (rows as the runtime reads them), as <c>Vector3.Transform</c>.</summary>
    public static Vector3 Transform(Vector3 p, in Matrix4x4 m) => new(
        MathF.FusedMultiplyAdd(m.M31, p.Z, MathF.FusedMultiplyAdd(m.M21, p.Y, m.M11 * p.X)) + m.M41,
        MathF.FusedMultiplyAdd(m.M32, p.Z, MathF.FusedMultiplyAdd(m.M22, p.Y, m.M12 * p.X)) + m.M42,
        MathF.FusedMultiplyAdd(m.M33, p.Z, MathF.FusedMultiplyAdd(m.M23, p.Y, m.M13 * p.X)) + m.M43);

    /// <summary>The product of two matrices, <paramref name="a"/> first, as the runtime's <c>a * b</c> works it out.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) =>
        Rows(Row(a.X, b), Row(a.Y, b), Row(a.Z, b), Row(a.W, b));

    private static Vector4 Row(Vector4 r, in Matrix4x4 m)
    {
        var sum = m.X.AsVector128() * r.X;
        sum = Vector128.FusedMultiplyAdd(m.Y.AsVector128(), Vector128.Create(r.Y), sum);
        sum = Vector128.FusedMultiplyAdd(m.Z.AsVector128(), Vector128.Create(r.Z), sum);
        return Vector128.FusedMultiplyAdd(m.W.AsVector128(), Vector128.Create(r.W), sum).AsVector4();
    }

    /// <summary>The inverse of a matrix, as <c>Matrix4x4.Invert</c> works it out; false (and NaN) for a singular one.</summary>
    public static bool Invert(in Matrix4x4 matrix, out Matrix4x4 result)
    {
        // The runtime's SSE version, step for step, so that the bits are its own.
        var row1 = matrix.X.AsVector128();
        var row2 = matrix.Y.AsVector128();
        var row3 = matrix.Z.AsVector128();
        var row4 = matrix.W.AsVector128();

        var t0 = Shuffle(row1, row2, 0x44);
        var t1 = Shuffle(row1, row2, 0xEE);
        var t2 = Shuffle(row3, row4, 0x44);
        var t3 = Shuffle(row3, row4, 0xEE);
        row1 = Shuffle(t0, t2, 0x88);
        row2 = Shuffle(t0, t2, 0xDD);
        row3 = Shuffle(t1, t3, 0x88);
        row4 = Shuffle(t1, t3, 0xDD);

        var v00 = Vector128.Shuffle(row3, Vector128.Create(0, 0, 1, 1));
        var v10 = Vector128.Shuffle(row4, Vector128.Create(2, 3, 2, 3));
        var v01 = Vector128.Shuffle(row1, Vector128.Create(0, 0, 1, 1));
        var v11 = Vector128.Shuffle(row2, Vector128.Create(2, 3, 2, 3));
        var v02 = Shuffle(row3, row1, 0x88);
        var v12 = Shuffle(row4, row2, 0xDD);
        var d0 = v00 * v10;
        var d1 = v01 * v11;
        var d2 = v02 * v12;

        v00 = Vector128.Shuffle(row3, Vector128.Create(2, 3, 2, 3));
        v10 = Vector128.Shuffle(row4, Vector128.Create(0, 0, 1, 1));
        v01 = Vector128.Shuffle(row1, Vector128.Create(2, 3, 2, 3));
        v11 = Vector128.Shuffle(row2, Vector128.Create(0, 0, 1, 1));
        v02 = Shuffle(row3, row1, 0xDD);
        v12 = Shuffle(row4, row2, 0x88);
        d0 = Vector128.FusedMultiplyAdd(-v00, v10, d0);
        d1 = Vector128.FusedMultiplyAdd(-v01, v11, d1);
        d2 = Vector128.FusedMultiplyAdd(-v02, v12, d2);

        v11 = Shuffle(d0, d2, 0x5D);
        v00 = Vector128.Shuffle(row2, Vector128.Create(1, 2, 0, 1));
        v10 = Shuffle(v11, d0, 0x32);
        v01 = Vector128.Shuffle(row1, Vector128.Create(2, 0, 1, 0));
        v11 = Shuffle(v11, d0, 0x99);
        var v13 = Shuffle(d1, d2, 0xFD);
        v02 = Vector128.Shuffle(row4, Vector128.Create(1, 2, 0, 1));
        v12 = Shuffle(v13, d1, 0x32);
        var v03 = Vector128.Shuffle(row3, Vector128.Create(2, 0, 1, 0));
        v13 = Shuffle(v13, d1, 0x99);
        var c0 = v00 * v10;
        var c2 = v01 * v11;
        var c4 = v02 * v12;
        var c6 = v03 * v13;

        v11 = Shuffle(d0, d2, 0x04);
        v00 = Vector128.Shuffle(row2, Vector128.Create(2, 3, 1, 2));
        v10 = Shuffle(d0, v11, 0x93);
        v01 = Vector128.Shuffle(row1, Vector128.Create(3, 2, 3, 1));
        v11 = Shuffle(d0, v11, 0x26);
        v13 = Shuffle(d1, d2, 0xA4);
        v02 = Vector128.Shuffle(row4, Vector128.Create(2, 3, 1, 2));
        v12 = Shuffle(d1, v13, 0x93);
        v03 = Vector128.Shuffle(row3, Vector128.Create(3, 2, 3, 1));
        v13 = Shuffle(d1, v13, 0x26);
        c0 = Vector128.FusedMultiplyAdd(-v00, v10, c0);
        c2 = Vector128.FusedMultiplyAdd(-v01, v11, c2);
        c4 = Vector128.FusedMultiplyAdd(-v02, v12, c4);
        c6 = Vector128.FusedMultiplyAdd(-v03, v13, c6);

        v00 = Vector128.Shuffle(row2, Vector128.Create(3, 0, 3, 0));
        v10 = Shuffle(d0, d2, 0x4A);
        v10 = Vector128.Shuffle(v10, Vector128.Create(0, 3, 2, 0));
        v01 = Vector128.Shuffle(row1, Vector128.Create(1, 3, 0, 2));
        v11 = Shuffle(d0, d2, 0x4C);
        v11 = Vector128.Shuffle(v11, Vector128.Create(3, 0, 1, 2));
        v02 = Vector128.Shuffle(row4, Vector128.Create(3, 0, 3, 0));
        v12 = Shuffle(d1, d2, 0xEA);
        v12 = Vector128.Shuffle(v12, Vector128.Create(0, 3, 2, 0));
        v03 = Vector128.Shuffle(row3, Vector128.Create(1, 3, 0, 2));
        v13 = Shuffle(d1, d2, 0xEC);
        v13 = Vector128.Shuffle(v13, Vector128.Create(3, 0, 1, 2));
        v00 *= v10;
        v01 *= v11;
        v02 *= v12;
        v03 *= v13;

        var c1 = c0 - v00;
        c0 += v00;
        var c3 = c2 + v01;
        c2 -= v01;
        var c5 = c4 - v02;
        c4 += v02;
        var c7 = c6 + v03;
        c6 -= v03;

        c0 = Shuffle(c0, c1, 0xD8);
        c2 = Shuffle(c2, c3, 0xD8);
        c4 = Shuffle(c4, c5, 0xD8);
        c6 = Shuffle(c6, c7, 0xD8);
        c0 = Vector128.Shuffle(c0, Vector128.Create(0, 2, 1, 3));
        c2 = Vector128.Shuffle(c2, Vector128.Create(0, 2, 1, 3));
        c4 = Vector128.Shuffle(c4, Vector128.Create(0, 2, 1, 3));
        c6 = Vector128.Shuffle(c6, Vector128.Create(0, 2, 1, 3));

        float det = Vector4.Dot(c0.AsVector4(), row1.AsVector4());
        if (float.Abs(det) < float.Epsilon)
        {
            var nan = new Vector4(float.NaN);
            result = Rows(nan, nan, nan, nan);
            return false;
        }
        var scale = Vector128<float>.One / det;
        result = Rows((c0 * scale).AsVector4(), (c2 * scale).AsVector4(), (c4 * scale).AsVector4(), (c6 * scale).AsVector4());
        return true;
    }

    private static Matrix4x4 Rows(Vector4 x, Vector4 y, Vector4 z, Vector4 w) => new() { X = x, Y = y, Z = z, W = w };

    /// <summary>SSE's two-source shuffle: lanes 0 and 1 from <paramref name="a"/>, 2 and 3 from <paramref name="b"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Shuffle(Vector128<float> a, Vector128<float> b, [ConstantExpected] byte control) =>
        Sse.IsSupported
            ? Sse.Shuffle(a, b, control)
            : Vector128.Create(a[control & 3], a[(control >> 2) & 3], b[(control >> 4) & 3], b[(control >> 6) & 3]);
}
