/*
 * Checks the cloud curtain that closes over the screen and opens again. PlayIn and PlayOut start
 * timed animations that advance with the host, while ShowClosedClouds and PlayInImmidiately close
 * it at once. The clouds are sliding AnimatedInOut widgets and the sky is a fade; together they
 * move the state from Open through Closing to Closed. Opening ends by switching the clouds object
 * off, which also lets presses through again.
 */
using Numbloom.Engine;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Tweens;
using State = Numbloom.Game.UI.CloudsTransition.State;

namespace Numbloom.Tests.UI.Framework;

public class CloudsTransitionTests
{
    /// <summary>
    /// One frame is run before the clouds are handed out, so tests begin from a settled start. The
    /// caller must dispose the host.
    /// </summary>
    private static (HeadlessHost host, CloudsTransition clouds) Build()
    {
        var host = new HeadlessHost();
        var clouds = CloudsTransitionBuilder.Build();
        host.Step();
        return (host, clouds);
    }

    private static IEnumerable<AnimatedInOut> Slides(CloudsTransition c) => c.m_cloudWidgets.OfType<AnimatedInOut>();

    /// <summary>
    /// Single makes this fail unless there is exactly one fade among the widgets, so the value read
    /// is surely the sky's.
    /// </summary>
    private static float SkyAlpha(CloudsTransition c) => c.m_cloudWidgets.OfType<AnimatedFade>().Single().alpha;

    /// <summary>Seconds the closing takes, its latest cloud's delay included.</summary>
    private static float CloseLength(CloudsTransition c) => c.m_closeDuration + Slides(c).Max(s => s.m_inDelay);

    [Fact]
    public void The_clouds_start_open_and_switched_off()
    {
        var (host, clouds) = Build();
        using var _ = host;
        Assert.False(clouds.m_clouds!.activeSelf);
        Assert.Equal(State.Open, clouds.state);
        Assert.DoesNotContain("cloud_big", host.DrawList.Sprites());
        Assert.True(Slides(clouds).Count() >= 12);
    }

    [Fact]
    public void Closing_covers_the_screen_and_stays_closed()
    {
        var (host, clouds) = Build();
        using var _ = host;
        clouds.PlayIn();
        Assert.True(clouds.m_clouds!.activeSelf);
        Assert.Equal(CloudsTransition.CloseAnimation, clouds.currentAnimation);
        Assert.Equal(State.Closing, clouds.state);
        // Before any step, each cloud is already at its outer position, so closing starts from the
        // edges wherever the clouds were last.
        Assert.All(Slides(clouds), s => Assert.Equal(s.m_outPosition, s.gameObject.rectTransform.anchoredPosition));

        // Stops 0.05 s before the latest cloud arrives. The state must still be Closing then, and
        // Closed once the rest has run.
        host.StepSeconds(CloseLength(clouds) - 0.05f);
        Assert.Equal(State.Closing, clouds.state);
        host.StepSeconds(0.05f);
        Assert.Equal(State.Closed, clouds.state);
        Assert.All(Slides(clouds), s => Assert.True(s.IsIdle()));
        Assert.Equal(1f, SkyAlpha(clouds));

        host.StepSeconds(5);
        Assert.True(clouds.m_clouds.activeSelf); // nothing opens them but PlayOut
        Assert.Contains("cloud_big", host.DrawList.Sprites());
        // Closed clouds take the presses meant for whatever lies beneath.
        Assert.NotNull(host.World.Rendering.PickUI(new System.Numerics.Vector2(540, 960)));
    }

    [Fact]
    public void Opening_from_fully_closed_ends_with_the_clouds_switched_off()
    {
        var (host, clouds) = Build();
        using var _ = host;
        // No step is needed: state and cloud positions are right at once. The sky's alpha is read
        // after one frame.
        clouds.ShowClosedClouds();
        Assert.Equal(State.Closed, clouds.state);
        Assert.All(Slides(clouds), s => Assert.Equal(s.m_inPosition, s.gameObject.rectTransform.anchoredPosition));
        host.Step();
        Assert.Equal(1f, SkyAlpha(clouds));

        clouds.PlayOut();
        Assert.Equal(CloudsTransition.OpenAnimation, clouds.currentAnimation);
        host.StepSeconds(clouds.m_openDuration - 0.05f);
        Assert.True(clouds.m_clouds!.activeSelf);
        host.StepSeconds(0.05f);
        Assert.False(clouds.m_clouds.activeSelf);
        Assert.Equal(State.Open, clouds.state);
        // The same point gave a hit while the clouds were closed, so switching them off frees the
        // screen for presses.
        Assert.Null(host.World.Rendering.PickUI(new System.Numerics.Vector2(540, 960)));
    }

    [Fact]
    public void Closing_while_opening_restarts_the_close_and_forgets_the_switch_off()
    {
        var (host, clouds) = Build();
        using var _ = host;
        clouds.ShowClosedClouds();
        clouds.PlayOut();
        // Long enough for the opening to be under way, and the PlayIn that follows must put the
        // clouds back at their outer positions instead of carrying on from here.
        host.StepSeconds(0.3f);
        clouds.PlayIn();
        Assert.All(Slides(clouds), s => Assert.Equal(s.m_outPosition, s.gameObject.rectTransform.anchoredPosition));
        // Waits for the full opening time plus the full closing time. A switch-off left over from
        // the broken-off opening would have fired by then and hidden the clouds.
        host.StepSeconds(clouds.m_openDuration + CloseLength(clouds));
        Assert.True(clouds.m_clouds!.activeSelf);
        Assert.Equal(State.Closed, clouds.state);
    }

    [Fact]
    public void The_misspelt_immediate_close_is_the_same_as_showing_closed_clouds()
    {
        var (host, clouds) = Build();
        using var _ = host;
        clouds.PlayInImmidiately();
        Assert.Equal(State.Closed, clouds.state);
        Assert.True(clouds.m_clouds!.activeSelf);
    }
}
