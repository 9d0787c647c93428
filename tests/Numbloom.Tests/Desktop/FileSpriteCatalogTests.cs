/*
 * Tests FileSpriteCatalog, which offers the SVG files directly inside one folder as sprites,
 * looked up by file name without extension. Each test writes its files into a temp folder of its
 * own and only then makes the catalogue, so no test depends on when the folder is read. The first
 * tests cover which names exist and what path they give. The later ones cover the natural size
 * read from the root element, including unusable files, external entities and parallel callers.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Desktop;

public sealed class FileSpriteCatalogTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "nb-sprites-" + Guid.NewGuid().ToString("N"));

    public FileSpriteCatalogTests() => Directory.CreateDirectory(m_folder);

    public void Dispose()
    {
        try { Directory.Delete(m_folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The root text is pasted in as the attributes of the svg element. The 1 by 1 rect differs
    /// from every size expected here, so a size taken from the drawing instead of the root would
    /// fail.
    /// </summary>
    private void Svg(string name, string root) =>
        File.WriteAllText(Path.Combine(m_folder, name + ".svg"), $"<svg xmlns=\"http://www.w3.org/2000/svg\" {root}><rect width=\"1\" height=\"1\"/></svg>");

    [Fact]
    public void Sprites_are_the_svg_files_by_exact_name()
    {
        Svg("tile_1", "width=\"10\" height=\"10\"");
        Svg("Button_Green", "width=\"10\" height=\"10\"");
        File.WriteAllText(Path.Combine(m_folder, "notes.txt"), "not a sprite");
        Directory.CreateDirectory(Path.Combine(m_folder, "sub"));
        File.WriteAllText(Path.Combine(m_folder, "sub", "inner.svg"), "<svg/>");
        var catalog = new FileSpriteCatalog(m_folder);

        Assert.Equal(2, catalog.Count);
        Assert.True(catalog.Exists("tile_1"));
        Assert.True(catalog.Exists("Button_Green"));
        // Case counts even where the file system ignores it, so a wrongly cased name fails on
        // every platform alike.
        Assert.False(catalog.Exists("button_green"));
        Assert.False(catalog.Exists("tile_1.svg"));
        Assert.False(catalog.Exists("notes"));
        Assert.False(catalog.Exists("inner"));
        Assert.False(catalog.Exists(""));
        Assert.Equal(Path.Combine(m_folder, "tile_1.svg"), catalog.PathOf("tile_1"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/inner")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    public void Names_never_reach_outside_the_folder(string name)
    {
        // Real files are put where "../secret" and "sub/inner" point. A false answer therefore
        // means the name was refused, not that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(m_folder)!, "secret.svg"), "<svg/>");
        Directory.CreateDirectory(Path.Combine(m_folder, "sub"));
        File.WriteAllText(Path.Combine(m_folder, "sub", "inner.svg"), "<svg/>");
        var catalog = new FileSpriteCatalog(m_folder);
        Assert.False(catalog.Exists(name));
        Assert.Null(catalog.PathOf(name));
    }

    [Fact]
    public void A_missing_folder_is_an_empty_catalogue()
    {
        var catalog = new FileSpriteCatalog(Path.Combine(m_folder, "absent"));
        Assert.Equal(0, catalog.Count);
        Assert.False(catalog.Exists("anything"));
        // No assets folder at all is treated like an absent one: an empty catalogue and no
        // exception.
        Assert.Equal(0, FileSpriteCatalog.FromAssets(null).Count);
    }

    /// <summary>
    /// Plain or px lengths win over the viewBox, and percentages are passed over in its favour.
    /// With one length missing, the viewBox ratio supplies it: width 200 with a 100 by 50 box gives
    /// height 200 * 50 / 100 = 100. Other units convert at 96 pixels to the inch, so 72pt and 1in
    /// both give 96.
    /// </summary>
    [Theory]
    [InlineData("width=\"120\" height=\"80\"", 120, 80)]
    [InlineData("width=\"120px\" height=\"80px\" viewBox=\"0 0 12 8\"", 120, 80)]
    [InlineData("viewBox=\"0 0 300 150\"", 300, 150)]
    [InlineData("viewBox=\"10,10,300,150\"", 300, 150)]
    [InlineData("width=\"100%\" height=\"100%\" viewBox=\"0 0 64 32\"", 64, 32)]
    [InlineData("width=\"200\" viewBox=\"0 0 100 50\"", 200, 100)]
    [InlineData("height=\"30\" viewBox=\"0 0 100 50\"", 60, 30)]
    [InlineData("width=\"72pt\" height=\"1in\"", 96, 96)]
    public void Natural_sizes_come_from_the_root_element(string root, float w, float h)
    {
        Svg("s", root);
        var catalog = new FileSpriteCatalog(m_folder);
        Assert.True(catalog.TryGetSize("s", out var size));
        Assert.Equal(w, size.X, 3);
        Assert.Equal(h, size.Y, 3);
    }

    /// <summary>
    /// The rows are no size at all, a percentage with no viewBox to fall back on, a viewBox of zero
    /// width, text that is not XML, and an empty file. The sprite still exists in each case,
    /// because existence goes by file name and only the size needs readable content.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect/></svg>")]
    [InlineData("<svg width=\"50%\" height=\"10\"/>")]
    [InlineData("<svg viewBox=\"0 0 0 10\"/>")]
    [InlineData("this is not xml")]
    [InlineData("")]
    public void A_file_that_does_not_say_its_size_gives_none(string content)
    {
        File.WriteAllText(Path.Combine(m_folder, "bad.svg"), content);
        var catalog = new FileSpriteCatalog(m_folder);
        Assert.True(catalog.Exists("bad"));
        Assert.False(catalog.TryGetSize("bad", out _));
        Assert.False(catalog.TryGetSize("unknown", out _));
    }

    [Fact]
    public void Document_type_entities_are_not_expanded()
    {
        // The SVG itself gives no size of 77, so that width could only come from this outside file
        // through the entity.
        var outside = Path.Combine(Path.GetDirectoryName(m_folder)!, "nb-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "77");
        try
        {
            File.WriteAllText(Path.Combine(m_folder, "x.svg"),
                $"<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY w SYSTEM \"file://{outside}\">]><svg width=\"&w;\" height=\"10\" viewBox=\"0 0 5 10\"/>");
            var catalog = new FileSpriteCatalog(m_folder);
            // Either unreadable or read without the entity: never 77 wide.
            if (catalog.TryGetSize("x", out var size)) Assert.NotEqual(77f, size.X);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void The_catalogue_answers_many_worlds_at_once()
    {
        for (var i = 0; i < 50; i++) Svg("s" + i, $"width=\"{i + 1}\" height=\"2\"");
        var catalog = new FileSpriteCatalog(m_folder);
        // 400 calls over 50 names ask for each sprite eight times, so first and repeated lookups
        // can overlap. Each sprite has its own width, from 1 to 50, which makes a mixed-up answer
        // visible.
        Parallel.For(0, 400, i =>
        {
            var name = "s" + (i % 50);
            Assert.True(catalog.TryGetSize(name, out var size));
            Assert.Equal(new Vector2(i % 50 + 1, 2), size);
        });
    }
}
