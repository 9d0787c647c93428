using System.Numerics;
using System.Runtime.CompilerServices;

namespace Numbloom.Engine;

/// <summary>
/// The products of 2D placements that every drawn piece goes through each time it moves, worked out in plain numbers.
/// The library's product views a matrix as three rows in memory, so the compiler keeps it on the stack, writes it in
/// halves and reads it back whole, which stalls the processor; these keep the numbers in registers. Each sum is formed
/// in the library's order, so a product is the same to the bit as <c>a * b</c>.
/// </summary>
internal static class Affine
{
    /// <summary><paramref name="a"/> then <paramref name="b"/> (row vectors: the same as <c>a * b</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Matrix3x2 Times(in Matrix3x2 a, in Matrix3x2 b)
    {
        Matrix3x2 r;
        r.M11 = a.M11 * b.M11 + a.M12 * b.M21;
        r.M12 = a.M11 * b.M12 + a.M12 * b.M22;
        r.M21 = a.M21 * b.M11 + a.M22 * b.M21;
        r.M22 = a.M21 * b.M12 + a.M22 * b.M22;
        r.M31 = a.M31 * b.M11 + a.M32 * b.M21 + b.M31;
        r.M32 = a.M31 * b.M12 + a.M32 * b.M22 + b.M32;
        return r;
    }

    /// <summary>The matrix of these six numbers (as the library's constructor makes it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Matrix3x2 Of(float m11, float m12, float m21, float m22, float m31, float m32)
    {
        Matrix3x2 r;
        r.M11 = m11;
        r.M12 = m12;
        r.M21 = m21;
        r.M22 = m22;
        r.M31 = m31;
        r.M32 = m32;
        return r;
    }

    /// <summary>A scale about the origin (as <see cref="Matrix3x2.CreateScale(float, float)"/> makes it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Matrix3x2 Scale(float x, float y) => Of(x, 0, 0, y, 0, 0);
}
