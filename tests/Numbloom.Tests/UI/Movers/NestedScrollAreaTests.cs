/*
 * Drags a pointer across a vertical list that sits inside the content of a sideways pager and
 * checks which of the two views moves. The constructor builds both views on one canvas and runs a
 * frame; each test then sends a drag through the host and reads the content offsets. The list's
 * routeToParent flag shows where the drag went and is false again once the pointer is released.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Movers;

namespace Numbloom.Tests.UI.Movers;

/// <summary>A vertical list inside a horizontal pager, dragged with the pointer.</summary>
public sealed class NestedScrollAreaTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly ScrollRect m_pager;
    private readonly NestedScrollArea m_list;

    public NestedScrollAreaTests()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        // The pager's content is two 1080-wide pages and the list hangs inside it, so a press over
        // the list could drive either view.
        m_pager = View<ScrollRect>(canvas.transform, "Pager", new Vector2(2160, 1920), horizontal: true);
        m_list = View<NestedScrollArea>(m_pager.content!, "List", new Vector2(1080, 4000), horizontal: false);
        // The first frame lays the views out, so the press finds the list under it.
        m_host.Step();
    }

    public void Dispose() => m_host.Dispose();

    private static T View<T>(Transform parent, string name, Vector2 contentSize, bool horizontal) where T : ScrollRect, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(new Vector2(0, 0), new Vector2(1080, 1920), Vector2.Zero, Vector2.Zero);
        // The object stays inactive until viewport and content are assigned, so the view is never
        // active half wired.
        go.SetActive(false);
        var view = go.AddComponent<T>();
        view.horizontal = horizontal;
        view.vertical = !horizontal;
        // With unrestricted movement and no inertia the content offset is just the pointer's
        // travel, with no clamping at the ends and no drift after release.
        view.movementType = ScrollRect.MovementType.Unrestricted;
        view.inertia = false;
        var viewport = UIBuilder.Panel(go.transform, "Viewport", null, Color.clear);
        var content = GameObject.CreateUI("Content", viewport.transform).rectTransform;
        content.Place(new Vector2(0, 0), contentSize, Vector2.Zero, Vector2.Zero);
        UIBuilder.Panel(content, "Rows", null, Color.white.WithAlpha(0.01f));
        view.viewport = viewport.rectTransform;
        view.content = content;
        go.SetActive(true);
        return view;
    }

    [Fact]
    public void A_mostly_sideways_swipe_turns_the_pager_and_leaves_the_list()
    {
        m_host.Drag(new Vector2(700, 960), new Vector2(400, 930), 10);
        // The drag begins at the first step past the threshold: nine of the ten steps move the view.
        Assert.Equal(-270f, m_pager.content!.anchoredPosition.X, 1);
        Assert.Equal(Vector2.Zero, m_list.content!.anchoredPosition);
        Assert.False(m_list.routeToParent);
    }

    [Fact]
    public void A_mostly_upward_swipe_scrolls_the_list_and_leaves_the_pager()
    {
        m_host.Drag(new Vector2(540, 700), new Vector2(570, 1100), 10);
        // The pointer rises 400 in ten steps of 40, and nine of them count: 9 × 40 = 360.
        Assert.Equal(360f, m_list.content!.anchoredPosition.Y, 1);
        Assert.Equal(0f, m_list.content.anchoredPosition.X);
        Assert.Equal(Vector2.Zero, m_pager.content!.anchoredPosition);
    }

    [Fact]
    public void The_route_is_chosen_once_per_drag()
    {
        // Five steps of 20 sideways settle the route, and the pointer stays down so the same drag
        // can go on.
        m_host.Drag(new Vector2(700, 960), new Vector2(600, 960), 5, release: false);
        Assert.True(m_list.routeToParent);
        // Turning upwards later in the same drag still moves the pager only.
        m_host.PointerMove(new Vector2(600, 1400));
        m_host.Step();
        m_host.PointerUp(new Vector2(600, 1400));
        m_host.Step();
        Assert.Equal(Vector2.Zero, m_list.content!.anchoredPosition);
        Assert.False(m_list.routeToParent);
    }
}
