/*
 * Checks that ShelfPacker gives out places inside a fixed area without overlap, refuses what does
 * not fit and lets items of like height share a shelf. Every test fills its own packers through
 * TryPack, whose answers depend on what was packed before, so the order of calls matters. The
 * mixes feed one theory, which holds each new place against those already given.
 */
using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public class ShelfPackerTests
{
    public static TheoryData<string, (int w, int h)[]> Mixes => new()
    {
        { "one size", Enumerable.Repeat((100, 100), 30).ToArray() },
        { "the sprite sizes", new[] { 36, 68, 100, 132, 164, 196, 228, 260, 324, 404 }.SelectMany(s => new[] { (s, s), (s, s / 2 + 4), (s / 2 + 4, s) }).ToArray() },
        { "growing then shrinking", Enumerable.Range(1, 40).Select(i => (i * 12, i * 12)).Concat(Enumerable.Range(1, 40).Select(i => (480 - i * 11, 20 + i))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Packed_places_lie_inside_the_area_and_never_overlap(string mix, (int w, int h)[] items)
    {
        var packer = new ShelfPacker(1024, 1024);
        var placed = new List<(int x, int y, int w, int h)>();
        foreach (var (w, h) in items)
        {
            // A refusal is no failure here: the growing squares alone need 144 × 22140 = 3188160
            // px, about three times the area.
            if (!packer.TryPack(w, h, out var x, out var y)) continue;
            Assert.True(x >= 0 && y >= 0 && x + w <= 1024 && y + h <= 1024, $"{mix}: {w}x{h} at {x},{y} leaves the area");
            // The comparisons are strict, so places that only share an edge pass.
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h, $"{mix}: {w}x{h} at {x},{y} overlaps {p}");
            placed.Add((x, y, w, h));
        }
        // Without this, a packer that refused everything would pass.
        Assert.NotEmpty(placed);
    }

    [Fact]
    public void A_full_area_refuses_and_what_cannot_fit_at_all_is_refused()
    {
        var packer = new ShelfPacker(256, 256);
        // 16 × 64² is exactly 256², so this also demands packing without gaps.
        for (var i = 0; i < 16; i++) Assert.True(packer.TryPack(64, 64, out _, out _));
        Assert.False(packer.TryPack(64, 64, out _, out _));
        Assert.False(new ShelfPacker(256, 256).TryPack(257, 10, out _, out _));
        Assert.False(new ShelfPacker(256, 256).TryPack(0, 10, out _, out _));
    }

    [Fact]
    public void A_much_shorter_item_opens_its_own_shelf_while_there_is_room()
    {
        var packer = new ShelfPacker(512, 512);
        Assert.True(packer.TryPack(100, 200, out _, out var tallY));
        Assert.True(packer.TryPack(100, 40, out _, out var shortY));
        Assert.True(packer.TryPack(100, 190, out var x, out var nearY));
        // The 40-high item did not waste the 200-high shelf; the 190-high one shares it.
        Assert.Equal(200, shortY);
        Assert.Equal(tallY, nearY);
        Assert.Equal(100, x);
    }
}
