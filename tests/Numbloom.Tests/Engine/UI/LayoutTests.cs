/*
 * Checks where the layout groups, the grid, the size fitter and the rebuilder put child rectangles
 * and how large they make them. A test takes a fresh headless host and a fixed box from Box,
 * attaches a group, adds sized children through Child, and calls host.Step so that the layout has
 * run before Local reads a rectangle. Those rectangles start at the box's top-left corner with y
 * growing downwards, whereas anchoredPosition has y growing upwards. The forced rebuild test is
 * the exception: it lays out inside the call and reads the transform without a later step.
 */
using System.Numerics;
using Numbloom.Engine;
using static Numbloom.Tests.Engine.UI.UITestKit;

namespace Numbloom.Tests.Engine.UI;

public class LayoutTests
{
    /// <summary>A 1000×800 box with its top-left corner at canvas (40, 100).</summary>
    private static (HeadlessHost host, RectTransform box) Box()
    {
        var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var box = GameObject.CreateUI("Box", canvas.transform).rectTransform;
        // The anchor (0, 1) is the canvas's top-left corner and y points up here, so -100 moves
        // the box 100 down.
        box.Place(new Vector2(0, 1), new Vector2(1000, 800), new Vector2(40, -100));
        return (host, box);
    }

    private static RectTransform Child(RectTransform parent, string name, float w, float h)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform;
        // With both anchors at one point, sizeDelta is the child's own size. A group that does not
        // control an axis keeps this size; one that does replaces it, which is why some tests pass
        // 0.
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A child's rectangle relative to the box's top-left corner (x, y down, width, height).</summary>
    private static Vector4 Local(HeadlessHost host, RectTransform box, RectTransform child)
    {
        var b = host.World.Rendering.CanvasRectOf(box.gameObject);
        var c = host.World.Rendering.CanvasRectOf(child.gameObject);
        // X and Y are top-left corners with y down, so subtracting the box's corner removes its
        // (40, 100) offset; Z and W are width and height and stay as they are.
        return new Vector4(c.X - b.X, c.Y - b.Y, c.Z, c.W);
    }

    [Fact]
    public void Vertical_group_stacks_children_inside_the_padding_with_spacing()
    {
        var (host, box) = Box();
        // A deconstructed tuple cannot be declared with using, so this second variable disposes
        // the host when the test ends, even after a failed assertion.
        using var _h = host;
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, so the first child starts at (10, 30).
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 5;
        var a = Child(box, "A", 200, 100);
        var b = Child(box, "B", 300, 50);
        var c = Child(box, "C", 100, 70);
        host.Step();
        AssertRect(new Vector4(10, 30, 200, 100), Local(host, box, a));
        // B starts after the top padding, A and one gap: 30 + 100 + 5 = 135. C follows at 135 + 50
        // + 5 = 190.
        AssertRect(new Vector4(10, 135, 300, 50), Local(host, box, b));
        AssertRect(new Vector4(10, 190, 100, 70), Local(host, box, c));
        AssertNear(30 + 100 + 5 + 50 + 5 + 70 + 40, g.preferredSize.Y);
        // Across the stacking axis the widest child counts, not the sum: B's 300 plus the left and
        // right padding.
        AssertNear(10 + 300 + 20, g.preferredSize.X);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 340, 350)]
    [InlineData(TextAnchor.LowerRight, 680, 700)]
    [InlineData(TextAnchor.UpperCenter, 340, 0)]
    public void Horizontal_group_aligns_the_row_in_spare_space(TextAnchor alignment, float firstX, float firstY)
    {
        var (host, box) = Box();
        using var _h = host;
        var g = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childAlignment = alignment;
        g.spacing = 20;
        var a = Child(box, "A", 100, 100);
        var b = Child(box, "B", 200, 100);
        host.Step();
        // The row is 100 + 20 + 200 = 320 wide and 100 high, which leaves 680 by 700 spare in the
        // box. Centring takes half of each (340, 350) and the lower right takes all of it.
        AssertRect(new Vector4(firstX, firstY, 100, 100), Local(host, box, a));
        AssertRect(new Vector4(firstX + 120, firstY, 200, 100), Local(host, box, b));
    }

    [Fact]
    public void Controlled_and_expanded_children_share_the_width_by_flexible_weight_and_fill_the_height()
    {
        var (host, box) = Box();
        using var _h = host;
        var g = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10;
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandHeight = true;
        var a = Child(box, "A", 0, 0);
        var b = Child(box, "B", 0, 0);
        var c = Child(box, "C", 0, 0);
        // A gets no flexible weight, so it stays at its preferred 100 while B and C divide the
        // spare width.
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var be = b.gameObject.AddComponent<LayoutElement>();
        be.preferredWidth = 100;
        be.flexibleWidth = 1;
        var ce = c.gameObject.AddComponent<LayoutElement>();
        ce.preferredWidth = 100;
        ce.flexibleWidth = 3;
        host.Step();
        // 1000 - 20 spacing - 300 preferred = 680 spare, split 1:3 between B and C.
        AssertRect(new Vector4(0, 0, 100, 800), Local(host, box, a));
        // B gets 100 + 680 / 4 = 270 and starts at 100 + 10. C gets 100 + 510 = 610 and starts at
        // 110 + 270 + 10 = 390, so the row ends exactly at 1000.
        AssertRect(new Vector4(110, 0, 270, 800), Local(host, box, b));
        AssertRect(new Vector4(390, 0, 610, 800), Local(host, box, c));
    }

    [Fact]
    public void Controlled_children_shrink_towards_their_minimum_when_the_row_is_too_short()
    {
        var (host, box) = Box();
        using var _h = host;
        var g = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = true;
        var a = Child(box, "A", 0, 50);
        var b = Child(box, "B", 0, 50);
        foreach (var rt in new[] { a, b })
        {
            var le = rt.gameObject.AddComponent<LayoutElement>();
            le.minWidth = 200;
            le.preferredWidth = 800;
        }
        host.Step();
        // 1000 between min 400 and preferred 1600: each gets 200 + 600 * 0.5.
        AssertNear(500, Local(host, box, a).Z);
        AssertNear(500, Local(host, box, b).Z);
        AssertNear(500, Local(host, box, b).X);
    }

    [Fact]
    public void Ignored_and_inactive_children_take_no_place()
    {
        var (host, box) = Box();
        using var _h = host;
        box.gameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(box, "A", 100, 100);
        var floating = Child(box, "Floating", 100, 100);
        floating.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // This position is one the group would not choose, so finding it unchanged after the step
        // shows that the group did not write to the ignored child.
        floating.anchoredPosition = new Vector2(7, 7);
        var hidden = Child(box, "Hidden", 100, 100);
        hidden.gameObject.SetActive(false);
        var b = Child(box, "B", 100, 100);
        host.Step();
        AssertNear(0, Local(host, box, a).Y);
        // B sits directly under A's 100, so neither the floating nor the hidden child between them
        // in sibling order has reserved any height.
        AssertNear(100, Local(host, box, b).Y);
        Assert.Equal(new Vector2(7, 7), floating.anchoredPosition);
    }

    [Fact]
    public void Grid_fills_rows_of_fixed_columns_and_aligns_the_block()
    {
        var (host, box) = Box();
        using var _h = host;
        var g = box.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        g.padding = new RectOffset(20, 0, 10, 0);
        // The cells are created 1×1 so that a 100×50 result can only come from cellSize.
        var cells = Enumerable.Range(0, 7).Select(i => Child(box, "C" + i, 1, 1)).ToArray();
        host.Step();
        for (var i = 0; i < 7; i++)
            AssertRect(new Vector4(20 + (i % 3) * 110, 10 + (i / 3) * 55, 100, 50), Local(host, box, cells[i]));
        // Seven cells in three columns need three rows, the last one holding a single cell; the
        // bottom padding is 0.
        AssertNear(10 + 3 * 50 + 2 * 5, g.preferredSize.Y);

        g.childAlignment = TextAnchor.UpperCenter;
        g.startAxis = GridLayoutGroup.Axis.Vertical;
        // constraintCount is still 3 and now counts rows.
        g.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        host.Step();
        // 3 rows, so 3 columns of 320 px centred in 980: columns fill first.
        AssertRect(new Vector4(20 + 330, 10 + 55, 100, 50), Local(host, box, cells[1]));
        AssertRect(new Vector4(20 + 330 + 110, 10, 100, 50), Local(host, box, cells[3]));
    }

    [Fact]
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows()
    {
        var (host, box) = Box();
        using var _h = host;
        var g = box.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(230, 100);
        g.spacing = new Vector2(20, 0);
        var cells = Enumerable.Range(0, 5).Select(i => Child(box, "C" + i, 1, 1)).ToArray();
        host.Step();
        // Four columns take 4 × 230 + 3 × 20 = 980 and fit in 1000; a fifth would need 1230. So
        // cell 3 ends the first row at x = 750 and cell 4 starts the second.
        AssertNear(3 * 250, Local(host, box, cells[3]).X);
        AssertNear(100, Local(host, box, cells[4]).Y);
    }

    [Fact]
    public void Size_fitter_makes_the_content_as_tall_as_its_rows()
    {
        var (host, box) = Box();
        using var _h = host;
        var content = Child(box, "Content", 0, 0);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // The anchors stretch the content across the box's width, and the pivot on its top edge
        // keeps that edge in place while the fitter changes the height, so the rows grow
        // downwards.
        content.pivot = new Vector2(0.5f, 1);
        var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 8, 8);
        g.spacing = 4;
        g.childControlWidth = g.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) Child(content, "R" + i, 0, 60);
        host.Step();
        // Two paddings, five rows and the four gaps between them: 332.
        AssertNear(8 + 5 * 60 + 4 * 4 + 8, content.rect.height);
        // A row plus its gap is 64, so the fifth row starts at 8 + 256 = 264. Its width of 1000
        // comes from the group, since the rows were created with width 0.
        AssertRect(new Vector4(0, 8 + 4 * 64, 1000, 60), Local(host, box, (RectTransform)content.GetChild(4)));
    }

    [Fact]
    public void Layout_follows_added_removed_and_resized_children_without_being_asked()
    {
        var (host, box) = Box();
        using var _h = host;
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(box, "A", 100, 100);
        // Settling with A alone first makes B a later addition, which the next step has to notice
        // without a rebuild request.
        host.Step();
        var b = Child(box, "B", 100, 100);
        host.Step();
        AssertNear(100, Local(host, box, b).Y);

        a.gameObject.SetActive(false);
        host.Step();
        AssertNear(0, Local(host, box, b).Y);

        a.gameObject.SetActive(true);
        a.sizeDelta = new Vector2(100, 250);
        host.Step();
        AssertNear(250, Local(host, box, b).Y);

        g.spacing = 10;
        host.Step();
        AssertNear(260, Local(host, box, b).Y);

        var le = b.gameObject.AddComponent<LayoutElement>();
        le.ignoreLayout = true;
        // The position is set after ignoreLayout, and a group that still laid B out would move it
        // back during the step.
        b.anchoredPosition = new Vector2(0, -500);
        host.Step();
        Assert.Equal(-500, b.anchoredPosition.Y);
    }

    [Fact]
    public void Settled_layout_leaves_a_moved_child_alone_until_something_changes()
    {
        var (host, box) = Box();
        using var _h = host;
        box.gameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(box, "A", 100, 100);
        var b = Child(box, "B", 100, 100);
        host.Step();
        // A tween nudging a laid-out child is not fought every frame.
        b.anchoredPosition += new Vector2(30, 0);
        host.Step(3);
        AssertNear(30, Local(host, box, b).X);

        // The call names the child, yet it is the group on the parent that has to run again for
        // B's x to return to 0.
        LayoutRebuilder.MarkLayoutForRebuild(b);
        host.Step();
        AssertNear(0, Local(host, box, b).X);
        Assert.NotNull(a);
    }

    [Fact]
    public void Forced_rebuild_places_children_at_once()
    {
        var (host, box) = Box();
        using var _h = host;
        host.Step();
        box.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 10;
        Child(box, "A", 100, 100);
        var b = Child(box, "B", 100, 100);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // No step follows the rebuild, so the result is read from the transform itself. B's top is
        // 100 + 10 below the box's top edge and its centred pivot another 50, hence -160 with y
        // up.
        AssertNear(-110 - 50, b.localPosition.Y - box.rect.yMax);
    }

    [Fact]
    public void Nested_groups_size_from_the_inside_out()
    {
        var (host, box) = Box();
        using var _h = host;
        var outer = box.gameObject.AddComponent<VerticalLayoutGroup>();
        // The outer group takes Row1's height from the inner group's preferred size, so the inner
        // one has to be measured first. Row1 is created with height 0, and its 130 is the taller
        // child's 120 plus 5 + 5 padding.
        outer.childControlHeight = true;
        outer.spacing = 10;
        var row1 = Child(box, "Row1", 1000, 0);
        var h = row1.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(0, 0, 5, 5);
        Child(row1, "Tall", 50, 120);
        Child(row1, "Short", 50, 30);
        var row2 = Child(box, "Row2", 1000, 40);
        host.Step();
        AssertNear(130, Local(host, box, row1).W);
        AssertNear(140, Local(host, box, row2).Y);
    }
}
