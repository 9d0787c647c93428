using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Rendering;

/// <summary>
/// The placements worked out in plain numbers must be the library's to the bit: a piece slid, kept or made again is
/// checked against one drawn afresh, and both must land on the same pixels.
/// </summary>
public class AffineTests
{
    private static void AssertSameBits(Matrix3x2 expected, Matrix3x2 actual)
    {
        var e = new[] { expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32 };
        var a = new[] { actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32 };
        for (var i = 0; i < 6; i++)
            Assert.True(BitConverter.SingleToInt32Bits(e[i]) == BitConverter.SingleToInt32Bits(a[i]),
                $"element {i}: expected {e[i]:R}, got {a[i]:R}");
    }

    private static float Pick(Random random)
    {
        // Mostly ordinary values, with the ones where the order of a sum shows: signed zeros, tiny and huge values.
        switch (random.Next(12))
        {
            case 0: return 0f;
            case 1: return -0f;
            case 2: return 1f;
            case 3: return float.Epsilon * random.Next(1, 9);
            case 4: return (random.Next(2) == 0 ? -1 : 1) * 3e38f * (float)random.NextDouble();
            default: return (float)(random.NextDouble() * 200 - 100) * MathF.Pow(10, random.Next(-6, 6));
        }
    }

    [Fact]
    public void A_product_is_the_library_product_to_the_bit()
    {
        var random = new Random(17);
        for (var n = 0; n < 20_000; n++)
        {
            var a = new Matrix3x2(Pick(random), Pick(random), Pick(random), Pick(random), Pick(random), Pick(random));
            var b = new Matrix3x2(Pick(random), Pick(random), Pick(random), Pick(random), Pick(random), Pick(random));
            AssertSameBits(a * b, Affine.Times(a, b));
        }
    }

    [Fact]
    public void The_turns_and_scales_pieces_are_placed_with_multiply_as_the_library_does()
    {
        foreach (var degrees in new[] { 0f, -0f, 0.05f, 30f, 90f, 180f, -270f, 359.999f, 1e6f })
        foreach (var (x, y) in new[] { (1f, 1f), (-2f, 0.5f), (0f, 3f), (-0f, -0f) })
        {
            var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
            AssertSameBits(Matrix3x2.CreateScale(x, y), Affine.Scale(x, y));
            AssertSameBits(Matrix3x2.CreateScale(x, y) * turn, Affine.Times(Affine.Scale(x, y), turn));
            AssertSameBits(new Matrix3x2(x, 0, 0, -y, -x / 2f, y / 2f), Affine.Of(x, 0, 0, -y, -x / 2f, y / 2f));
        }
    }
}
