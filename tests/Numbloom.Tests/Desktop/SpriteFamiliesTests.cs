/*
 * Checks how numbered sprite names are grouped into families, and that asking for one member hands
 * out the rest of its family a single time.
 */
using Numbloom.Desktop.Rendering;

namespace Numbloom.Tests.Desktop;

public class SpriteFamiliesTests
{
    [Theory]
    [InlineData("tile_12", "tile_")]
    [InlineData("slot_dark_0", "slot_dark_")]
    [InlineData("flower_3_2", "flower_3_")]
    [InlineData("cookie_2x2", null)]
    [InlineData("praise_ribbon_bravo", null)]
    [InlineData("tile_", null)]
    [InlineData("_7", null)]
    [InlineData("tile", null)]
    public void A_family_is_the_name_up_to_its_trailing_number(string name, string? prefix) =>
        Assert.Equal(prefix, SpriteFamilies.Prefix(name));

    [Fact]
    public void The_first_of_a_family_seen_brings_the_others_once()
    {
        var families = new SpriteFamilies(["tile_1", "tile_2", "tile_10", "web_1", "explosion", "jug_1"]);

        // The asked name is left out and the rest keep their listed order. The call also marks the
        // family as taken, so the next lines depend on it.
        Assert.Equal(["tile_1", "tile_10"], families.TakeSiblings("tile_2"));
        Assert.Empty(families.TakeSiblings("tile_1"));  // brought already
        Assert.Empty(families.TakeSiblings("web_1"));   // a family of one
        Assert.Empty(families.TakeSiblings("explosion"));
    }
}
