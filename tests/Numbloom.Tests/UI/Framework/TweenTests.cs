/*
 * Steps each UI tween frame by frame and checks its pose and state at the exact frames where they
 * should change. Make builds one element with one tween and returns it with its host, which the
 * caller disposes; the zero-duration theory builds its own. A test then calls Play with a
 * direction and a duration, advances the host and reads the state, position, scale or alpha. The
 * frame counts rely on the host's default step of one sixtieth of a second, so 18 frames are 0.3
 * seconds.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Tweens;
using State = Numbloom.Game.UI.Tweens.AnimatedUI.State;

namespace Numbloom.Tests.UI.Framework;

public class TweenTests
{
    private static readonly Vector2 Home = new(100, 200);
    private static readonly Vector2 Size = new(200, 100);
    private const int FramesPerSecond = 60;

    /// <summary>An element at <see cref="Home"/> with one tween, set up before it wakes.</summary>
    private static (HeadlessHost host, T tween) Make<T>(Action<T>? configure = null) where T : AnimatedUI, new()
    {
        // The host comes before the canvas and the element. The element is switched off while the
        // tween is added and configured, so that waking sees the final fields and the position
        // Home. The one frame afterwards lets the tween start.
        var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var image = UIBuilder.Image(canvas.transform, "Element", "panel", Size);
        image.gameObject.SetActive(false);
        image.rectTransform.anchoredPosition = Home;
        var tween = image.gameObject.AddComponent<T>();
        configure?.Invoke(tween);
        image.gameObject.SetActive(true);
        host.Step();
        return (host, tween);
    }

    /// <summary>
    /// Reads the position relative to the anchors, the space in which the slides keep their in and
    /// out positions.
    /// </summary>
    private static Vector2 Anchored(Component c) => c.gameObject.rectTransform.anchoredPosition;

    /// <summary>
    /// The tolerance absorbs float rounding. Where a tween must land exactly on its end pose, the
    /// tests use Assert.Equal instead.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The distance is the element's size along the axis plus 50, plus a fixed span. For the 200 by
    /// 100 element, LEFT gives 100 - 1080 - 250 = -1230 and UP gives 200 + 150 + 1344 = 1694. DOWN
    /// uses twice the span of UP, 2688.
    /// </summary>
    [Theory]
    [InlineData(AnimatedInOut.Directions.UP, 100f, 200f + 150f + 1344f)]
    [InlineData(AnimatedInOut.Directions.DOWN, 100f, 200f - 150f - 2688f)]
    [InlineData(AnimatedInOut.Directions.LEFT, 100f - 1080f - 250f, 200f)]
    [InlineData(AnimatedInOut.Directions.RIGHT, 100f + 1080f + 250f, 200f)]
    public void A_slide_goes_off_screen_by_its_size_plus_a_margin(AnimatedInOut.Directions direction, float x, float y)
    {
        var (host, slide) = Make<AnimatedInOut>(s => s.m_direction = direction);
        using var _ = host;
        Near(new Vector2(x, y), slide.m_outPosition);
        Near(Home, slide.m_inPosition);
    }

    /// <summary>
    /// The override replaces the element's own height of 100, so the 150 of an upward slide becomes
    /// 400 + 50 = 450. The width of 10 has no effect on a vertical slide.
    /// </summary>
    [Fact]
    public void A_size_override_decides_how_far_a_slide_goes()
    {
        var (host, slide) = Make<AnimatedInOut>(s =>
        {
            s.m_direction = AnimatedInOut.Directions.UP;
            s.m_sizeOverride = new Vector2(10, 400);
        });
        using var _ = host;
        Near(new Vector2(100, 200 + 450 + 1344), slide.m_outPosition);
    }

    [Fact]
    public void Playing_a_left_slide_in_starts_off_screen_and_rests_exactly_home_at_its_duration()
    {
        var (host, slide) = Make<AnimatedInOut>(s => s.m_direction = AnimatedInOut.Directions.LEFT);
        using var _ = host;
        slide.Play(true, 0.3f);
        // No frame has run since Play, so Play itself must place the element off screen; otherwise
        // it would show at home for one frame.
        Near(slide.m_outPosition, Anchored(slide));
        // 17 frames are 0.283 seconds, just short of the end. The 18th reaches 0.3, where the pose
        // is compared exactly because the slide must land on home, not near it.
        host.Step(17);
        Assert.Equal(State.IN, slide.state);
        Assert.NotEqual(Home, Anchored(slide));
        host.Step();
        Assert.Equal(State.IDLE, slide.state);
        Assert.True(slide.IsIdle());
        Assert.Equal(Home, Anchored(slide));
    }

    /// <summary>
    /// The delay is added to the duration: 0.1 + 0.3 seconds make 24 frames. After 5 the element
    /// has not moved, after 23 it is still IN, and the 24th brings it to rest.
    /// </summary>
    [Fact]
    public void A_slide_waits_for_its_delay_before_moving()
    {
        var (host, slide) = Make<AnimatedInOut>(s =>
        {
            s.m_direction = AnimatedInOut.Directions.RIGHT;
            s.m_inDelay = 0.1f;
        });
        using var _ = host;
        slide.Play(true, 0.3f);
        host.Step(5);
        Assert.Equal(slide.m_outPosition, Anchored(slide));
        host.Step(18);
        Assert.Equal(State.IN, slide.state);
        host.Step();
        Assert.Equal(State.IDLE, slide.state);
        Assert.Equal(Home, Anchored(slide));
    }

    [Fact]
    public void Playing_in_again_during_the_out_restarts_from_off_screen()
    {
        var (host, slide) = Make<AnimatedInOut>(s => s.m_direction = AnimatedInOut.Directions.DOWN);
        using var _ = host;
        slide.Play(false, 0.3f);
        // Nine frames are half of the way out. Playing in from here jumps to the full out position
        // and does not continue from the midway point, so the way in takes its whole 0.3 seconds.
        host.Step(9);
        var midway = Anchored(slide);
        Assert.NotEqual(slide.m_outPosition, midway);
        slide.Play(true, 0.3f);
        Assert.Equal(slide.m_outPosition, Anchored(slide));
        host.StepSeconds(0.3f);
        Assert.Equal(Home, Anchored(slide));
        slide.Play(false, 0.3f);
        host.StepSeconds(0.3f);
        // A finished way out ends hidden, unlike a finished way in, which ends IDLE.
        Assert.True(slide.IsHidden());
        Assert.Equal(slide.m_outPosition, Anchored(slide));
    }

    /// <summary>
    /// Each name selects a tween type in the theory below; "scale out" is matched by the default
    /// arm, so a misspelt name would also run as a scale-out.
    /// </summary>
    public static IEnumerable<object[]> ZeroDurationCases()
    {
        yield return new object[] { "slide" };
        yield return new object[] { "fade" };
        yield return new object[] { "move" };
        yield return new object[] { "scale out" };
    }

    /// <summary>
    /// Each tween must be IDLE at its exact end pose after a single frame. The exact comparisons
    /// would also catch a NaN from dividing by the zero duration.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZeroDurationCases))]
    public void A_duration_of_zero_reaches_the_end_pose_in_the_first_frame(string kind)
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var image = UIBuilder.Image(canvas.transform, "Element", "panel", Size);
        image.rectTransform.anchoredPosition = Home;
        AnimatedUI tween = kind switch
        {
            "slide" => image.gameObject.AddComponent<AnimatedInOut>(),
            "fade" => image.gameObject.AddComponent<AnimatedFade>(),
            "move" => image.gameObject.AddComponent<AnimatedMoveOnce>(),
            _ => image.gameObject.AddComponent<AnimatedScaleOut>(),
        };
        // These fields are set after the component was added to an active object, but before Play
        // and the first frame.
        if (tween is AnimatedFade fade) fade.m_image = image;
        if (tween is AnimatedMoveOnce move) move.m_targetPosition = new Vector3(5, 6, 0);
        if (tween is AnimatedScaleOut pop) pop.m_targetScale = 1f;
        tween.Play(true, 0);
        host.Step();
        Assert.Equal(State.IDLE, tween.state);
        switch (tween)
        {
            case AnimatedInOut: Assert.Equal(Home, Anchored(tween)); break;
            case AnimatedFade: Assert.Equal(1f, image.color.a); break;
            case AnimatedMoveOnce: Assert.Equal(new Vector3(5, 6, 0), tween.transform.localPosition); break;
            default: Assert.Equal(Vector3.One, tween.transform.localScale); break;
        }
    }

    [Fact]
    public void A_fade_is_linear_and_ends_at_its_target_alpha()
    {
        var (host, fade) = Make<AnimatedFade>(f =>
        {
            f.m_targetAlpha = 0.6f;
            f.m_easing = VellEasingType.OUT_BACK; // ignored: fades are always straight
        });
        using var _ = host;
        fade.m_image = fade.gameObject.GetComponent<Image>();
        fade.Play(true, 0.3f);
        Assert.Equal(0f, fade.alpha);
        // Nine of 18 frames give half of the target, 0.6 / 2 = 0.3. An OUT_BACK curve would be far
        // above half by then, so the narrow tolerance proves that the easing is not applied.
        host.Step(9);
        Near(0.3f, fade.alpha, 0.01f);
        Assert.False(fade.IsDone());
        host.Step(9);
        Assert.True(fade.IsDone());
        Assert.Equal(0.6f, fade.alpha);
        Assert.Equal(1f, fade.m_image!.color.r); // colour kept

        fade.Play(false, 0.3f);
        host.StepSeconds(0.3f);
        // IsDone holds for both resting states, IDLE after fading in and HIDDEN after fading out.
        Assert.Equal(State.HIDDEN, fade.state);
        Assert.True(fade.IsDone());
        Assert.Equal(0f, fade.alpha);
    }

    /// <summary>
    /// No image is assigned here; the group's alpha alone carries the fade from 0 to the default
    /// target of 1.
    /// </summary>
    [Fact]
    public void A_fade_can_drive_a_whole_canvas_group()
    {
        var (host, fade) = Make<AnimatedFade>();
        using var _ = host;
        fade.m_canvasGroup = fade.gameObject.AddComponent<CanvasGroup>();
        fade.Play(true, 0.2f);
        Assert.Equal(0f, fade.m_canvasGroup.alpha);
        host.StepSeconds(0.2f);
        Assert.Equal(1f, fade.m_canvasGroup.alpha);
    }

    [Fact]
    public void A_move_once_goes_to_its_target_and_back()
    {
        var target = new Vector3(400, -300, 0);
        var (host, move) = Make<AnimatedMoveOnce>(m => m.m_targetPosition = target);
        using var _ = host;
        // The start is the local position recorded when the element woke. Playing out must return
        // to exactly that value, so it is kept in a local before anything moves.
        var start = move.m_startPosition;
        move.Play(true, 0.5f);
        host.StepSeconds(0.5f);
        Assert.Equal(State.IDLE, move.state);
        Assert.Equal(target, move.transform.localPosition);
        move.Play(false, 0.5f);
        host.StepSeconds(0.5f);
        Assert.Equal(start, move.transform.localPosition);
    }

    /// <summary>
    /// With no strength the control point is the midpoint of start and target, with Z set to 0. A
    /// quadratic curve through that midpoint reduces to the straight line between its ends.
    /// </summary>
    [Fact]
    public void A_bezier_move_with_no_strength_runs_straight()
    {
        var target = new Vector3(300, 0, 0);
        var (host, move) = Make<AnimatedMoveOnceBezier>(m =>
        {
            m.m_targetPosition = target;
            m.m_bezierStrength = 0;
        });
        using var _ = host;
        var start = move.m_startPosition;
        move.Play(true, 0.5f);
        Assert.Equal(((start + target) / 2) with { Z = 0 }, move.m_bezierPosition);
        // Half the time must give half of the height, which checks the straight path away from its
        // ends, where a bowed curve would agree as well.
        host.StepSeconds(0.25f);
        Near((start.Y + target.Y) / 2, move.transform.localPosition.Y, 0.01f);
        host.StepSeconds(0.25f);
        Assert.Equal(State.IDLE, move.state);
        Assert.Equal(target, move.transform.localPosition);
    }

    [Fact]
    public void A_cubic_move_with_a_wide_scale_window_shrinks_back_from_its_start()
    {
        var (host, move) = Make<AnimatedMoveOnceCubicBezier>(m =>
        {
            m.m_targetPosition = new Vector3(0, 500, 0);
            m.m_scaleMiddleSize = 2f;
            m.m_scaleTimePercentage = 0.7f;
            m.m_easing = VellEasingType.LINEAR;
        });
        using var _ = host;
        move.Play(true, 1f);
        host.Step(30); // 0.5 s: past 1 - p = 0.3, so shrinking from 2 over 0.7 s
        // The expected scale is 2 - 0.2 / 0.7, about 1.71. With a share of 0.7 the growing and
        // shrinking windows overlap between 0.3 and 0.7 seconds.
        Near(2f - (0.5f - 0.3f) / 0.7f, move.transform.localScale.X, 0.02f);
        host.StepSeconds(0.5f);
        Assert.Equal(State.IDLE, move.state);
        Assert.Equal(new Vector3(0, 500, 0), move.transform.localPosition);
    }

    /// <summary>
    /// One cycle is the move followed by the fade: 0.3 seconds to the target, then 0.2 seconds
    /// standing there while the alpha drops.
    /// </summary>
    [Fact]
    public void A_repeating_move_fades_to_zero_then_starts_again_at_full_alpha()
    {
        var (host, move) = Make<AnimatedMoveRepeat>(m =>
        {
            m.m_targetPosition = new Vector3(0, 300, 0);
            m.m_fadeDuration = 0.2f;
        });
        using var _ = host;
        move.m_image = move.gameObject.GetComponent<Image>();
        move.Play(true, 0.3f);
        host.StepSeconds(0.3f);
        Assert.Equal(State.OUT, move.state);
        Assert.Equal(new Vector3(0, 300, 0), move.transform.localPosition);
        // The fade lasts 12 frames. After 11 the alpha is about 1 - 11/12 = 0.08; the 12th
        // restarts the cycle, so zero alpha is not visible between frames and is checked only as
        // nearly reached.
        host.Step(11);
        Assert.True(move.m_image!.color.a < 0.2f);
        host.Step();
        Assert.Equal(State.IN, move.state);
        Assert.Equal(1f, move.m_image.color.a);
        Assert.Equal(move.m_startPosition, move.transform.localPosition);
    }

    [Fact]
    public void A_repeating_curved_move_fades_its_images_and_restores_their_alphas()
    {
        var (host, move) = Make<AnimatedMoveRepeatBezier>(m =>
        {
            var image = m.gameObject.GetComponent<Image>()!;
            // The alpha is lowered before the tween wakes, so that the check at the end can tell
            // restoring 0.8 from simply setting 1.
            image.color = image.color.WithAlpha(0.8f);
            m.m_images = new[] { image };
            m.m_targetPosition = m.transform.localPosition + new Vector3(0, 400, 0);
            m.m_bezierPosition = m.transform.localPosition + new Vector3(300, 200, 0);
            m.m_fadeDuration = 0.2f;
        });
        using var _ = host;
        var art = move.m_images[0];
        move.Play(true, 0.3f);
        host.StepSeconds(0.15f);
        Assert.True(move.transform.localPosition.X > move.m_startPosition.X); // bowed towards the control point
        host.StepSeconds(0.15f);
        Assert.Equal(State.OUT, move.state);
        Assert.Equal(move.m_targetPosition, move.transform.localPosition);
        // Six frames are half of the 0.2 second fade. The remaining 0.1 second ends it, and the
        // move begins again at its start with the alpha back at 0.8.
        host.Step(6);
        Assert.True(art.color.a < 0.8f);
        host.StepSeconds(0.1f);
        Assert.Equal(State.IN, move.state);
        Assert.Equal(0.8f, art.color.a);
        Assert.Equal(move.m_startPosition, move.transform.localPosition);
    }

    /// <summary>
    /// Each half takes the full duration: 0.25 seconds up to 1.5, then 0.25 back to 1, where the
    /// state turns to IN by itself. Stop is called at scale 1, and the following second shows that
    /// nothing moves any more.
    /// </summary>
    [Fact]
    public void A_pulse_cycles_until_stopped()
    {
        var (host, pulse) = Make<AnimatedScale>(p => p.m_targetScale = 1.5f);
        using var _ = host;
        pulse.Play(true, 0.25f);
        host.StepSeconds(0.25f);
        Assert.Equal(State.OUT, pulse.state);
        Assert.Equal(new Vector3(1.5f), pulse.transform.localScale);
        host.StepSeconds(0.25f);
        Assert.Equal(State.IN, pulse.state);
        Assert.Equal(Vector3.One, pulse.transform.localScale);
        Assert.True(pulse.IsAnimating());
        pulse.Stop();
        Assert.False(pulse.IsAnimating());
        host.StepSeconds(1);
        Assert.Equal(Vector3.One, pulse.transform.localScale);
    }

    /// <summary>
    /// The state flips at the end of each 0.2 second leg. Four legs are an even number, so the
    /// element finishes at its start position.
    /// </summary>
    [Fact]
    public void A_move_and_return_swings_back_and_forth()
    {
        var (host, swing) = Make<AnimatedMoveReturn>(s => s.m_targetPosition = new Vector3(0, 0, 0));
        using var _ = host;
        swing.Play(true, 0.2f);
        var seen = new List<State>();
        for (var i = 0; i < 4; i++)
        {
            host.StepSeconds(0.2f);
            seen.Add(swing.state);
        }
        Assert.Equal(new[] { State.OUT, State.IN, State.OUT, State.IN }, seen);
        Assert.Equal(swing.m_startPosition, swing.transform.localPosition);
    }

    /// <summary>
    /// Only the way in waits: 6 frames of delay at scale 1, then 12 frames up to 2. The way out
    /// needs just its 0.2 seconds and ends IDLE instead of looping.
    /// </summary>
    [Fact]
    public void A_delayed_pulse_goes_out_after_its_in_and_then_rests()
    {
        var (host, pulse) = Make<AnimatedScaleWithDelay>(p =>
        {
            p.m_targetScale = 2f;
            p.m_delay = 0.1f;
        });
        using var _ = host;
        pulse.Play(true, 0.2f);
        host.Step(6);
        Assert.Equal(Vector3.One, pulse.transform.localScale);
        host.Step(12);
        Assert.Equal(State.OUT, pulse.state);
        Assert.Equal(new Vector3(2f), pulse.transform.localScale);
        host.StepSeconds(0.2f);
        Assert.Equal(State.IDLE, pulse.state);
        Assert.Equal(Vector3.One, pulse.transform.localScale);
    }

    [Fact]
    public void A_pop_with_reset_starts_again_every_time_it_is_enabled()
    {
        var (host, pop) = Make<AnimatedScaleOut>(p =>
        {
            p.m_targetScale = 1f;
            p.m_resetWhenEnabled = true;
            p.m_autoPlayDuration = 0.2f;
        });
        using var _ = host;
        host.StepSeconds(0.3f);
        Assert.Equal(State.IDLE, pop.state);
        pop.gameObject.SetActive(false);
        // No frame runs between enabling and the checks, so the reset to zero scale and the new
        // play must happen during activation itself.
        pop.gameObject.SetActive(true);
        Assert.Equal(State.IN, pop.state);
        Assert.Equal(Vector3.Zero, pop.transform.localScale);
        host.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, pop.transform.localScale);
    }

    /// <summary>
    /// Nobody calls Play here. The frame inside Make starts the tween, which takes its duration
    /// from m_autoPlayDuration.
    /// </summary>
    [Fact]
    public void An_auto_play_tween_plays_in_by_itself_when_it_starts()
    {
        var (host, slide) = Make<AnimatedInOut>(s =>
        {
            s.m_direction = AnimatedInOut.Directions.UP;
            s.m_autoPlayDuration = 0.4f;
        });
        using var _ = host;
        Assert.Equal(State.IN, slide.state);
        Assert.Equal(0.4f, slide.m_duration);
        host.StepSeconds(0.4f);
        Assert.Equal(State.IDLE, slide.state);
        Assert.Equal(Home, Anchored(slide));
    }

    [Fact]
    public void A_tween_on_an_inactive_object_waits_and_then_goes_on()
    {
        var (host, slide) = Make<AnimatedInOut>(s => s.m_direction = AnimatedInOut.Directions.LEFT);
        using var _ = host;
        slide.Play(true, 0.3f);
        host.Step(6);
        var paused = Anchored(slide);
        slide.gameObject.SetActive(false);
        // A full second passes while the object is inactive, far more than the 0.3 second slide,
        // yet the position and state hold. The 6 frames before and the 12 after add up to the 18
        // of the whole slide.
        host.Step(60);
        slide.gameObject.SetActive(true);
        Assert.Equal(paused, Anchored(slide));
        Assert.Equal(State.IN, slide.state);
        host.Step(12);
        Assert.Equal(Home, Anchored(slide));
    }

    [Fact]
    public void A_rotation_turns_at_its_speed_whatever_its_state()
    {
        var (host, spin) = Make<AnimatedRotate>(r => r.m_rotationSpeed = 90f);
        using var _ = host;
        var before = spin.transform.localRotationZ;
        host.StepSeconds(1f);
        Near(before + 90f, spin.transform.localRotationZ, 0.05f);
        Assert.True(spin.IsAnimating()); // never settled: its state stays INITIAL
        // Stop does not halt the rotation; a second second adds another 90 degrees, giving 180 in
        // all.
        spin.Stop();
        host.StepSeconds(1f);
        Near(before + 180f, spin.transform.localRotationZ, 0.05f);
    }
}
