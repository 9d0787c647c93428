/*
 * Tests the talking cat, its speech bubble, its worn accessories and the skeleton clips they play.
 * The cat works through a queue of steps, each with a placement, a line and a trigger that ends
 * it. In the first class both animation players are replaced by FakeCatPlayer, so nothing moves
 * until a test completes a clip, which makes the order of clip ends, bubble events and steps
 * exact. The equipper and skeleton classes use the real skeleton data instead, to check fit, clip
 * names and events.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Meta.Cat;
using Placement = Numbloom.Game.Meta.Cat.CatMessageState.Placement;
using Trigger = Numbloom.Game.Meta.Cat.CatMessageState.EndTrigger;
using BubbleState = Numbloom.Game.Meta.Cat.CatMessagePresentor.State;

namespace Numbloom.Tests.Meta.Cat;

/// <summary>Plays nothing: remembers every clip started and completes them when the test says so.</summary>
internal sealed class FakeCatPlayer : ICatAnimationPlayer
{
    /// <summary>
    /// Entries are added and never removed, callbacks included, so a test can still complete a clip
    /// that a later one has replaced.
    /// </summary>
    public readonly List<(string name, Action? complete, string? eventName, Action<string>? onEvent)> plays = new();

    public IEnumerable<string> Played => plays.Select(p => p.name);
    public string? Current => plays.Count > 0 ? plays[^1].name : null;

    public void PlayOnce(string animation, Action? onComplete, string? eventName = null, Action<string>? onEvent = null) =>
        plays.Add((animation, onComplete, eventName, onEvent));

    /// <summary>Runs a clip to its end: its event, then its completion (the latest clip unless told).</summary>
    public void Complete(int? index = null)
    {
        // The entry is copied out before its callbacks run, since a completion can start the next
        // clip and make that the latest. The event comes before the completion. Calling Complete
        // after FireEvent sends the event a second time, which the bubble has to tolerate.
        var p = plays[index ?? plays.Count - 1];
        if (p.eventName != null) p.onEvent?.Invoke(p.eventName);
        p.complete?.Invoke();
    }

    /// <summary>Only the clip's named event, as at its middle.</summary>
    public void FireEvent()
    {
        var p = plays[^1];
        if (p.eventName != null) p.onEvent?.Invoke(p.eventName);
    }
}

public sealed class CatWithMessageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the host exists by the time the
    /// game objects are created there.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly CatWithMessage m_cat;
    private readonly FakeCatPlayer m_catAnims = new();
    private readonly FakeCatPlayer m_bubbleAnims = new();
    /// <summary>
    /// A count and not a flag, so that a callback which runs twice is caught as well as one that
    /// never runs.
    /// </summary>
    private int m_done;

    public CatWithMessageTests()
    {
        new GameObject("Sound").AddComponent<SoundManager>();
        var canvas = UIBuilder.Canvas("Canvas");
        m_cat = CatBuilder.Talking(canvas.transform, "Cat", new Vector2(420, 520), new Vector2(300, 150), appearFromSide: false);
        // Both players are swapped before the first step and before any Show, so every clip the
        // tests start goes to the fakes.
        m_cat.player = m_catAnims;
        m_cat.m_catMessagePresentor!.player = m_bubbleAnims;
        m_host.Step();
    }

    public void Dispose() => m_host.Dispose();

    private CatMessagePresentor Bubble => m_cat.m_catMessagePresentor!;
    private string BubbleText => Bubble.m_text!.text;
    private void Done() => m_done++;

    /// <summary>
    /// Sets the line directly through text and leaves the third constructor argument empty. The
    /// duration matters to steps that end on Trigger.Time.
    /// </summary>
    private static CatMessageState Step(Placement placement, string text, Trigger trigger, float duration = 0) =>
        new(placement, duration, "", trigger) { text = text };

    private List<string> Errors() => m_host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    [Fact]
    public void A_cat_starts_hidden()
    {
        Assert.True(m_cat.IsHidden());
        Assert.False(m_cat.picture!.activeSelf);
        Assert.False(Bubble.gameObject.activeSelf);
    }

    [Fact]
    public void Two_steps_jump_in_with_the_first_line_then_idle_sadly_with_the_second_and_stay()
    {
        // The first step ends when the jump's clip completes. The second has Trigger.None, so
        // nothing ends it and the done callback must not run.
        m_cat.Show([Step(Placement.Appear, "Hello!", Trigger.CatAnimationShow), Step(Placement.IdleSadRandom, "So close!", Trigger.None)], false, Done);
        Assert.Equal(CatWithMessage.AppearAnimation, m_catAnims.Current);
        Assert.True(m_cat.picture!.activeSelf);
        Assert.Equal("Anim_BubbleLobbyOpen", m_bubbleAnims.Current);
        Assert.Equal("", BubbleText);   // the line waits for the bubble's event
        m_bubbleAnims.FireEvent();
        Assert.Equal("Hello!", BubbleText);
        // The bubble becomes idle at the end of its opening clip, not when the line appears. The
        // event sent again here leaves the line unchanged.
        m_bubbleAnims.Complete();
        Assert.Equal(BubbleState.Idle, Bubble.state);
        Assert.Contains("DialogBubble", SoundManager.Instance!.played);

        m_catAnims.Complete();   // the jump lands
        Assert.Equal(Placement.IdleSadRandom, m_cat.m_state.placement);
        Assert.Equal("Anim_CatIdle2", m_catAnims.Current);
        // A new line for an open bubble is not swapped in place: the bubble closes, which clears
        // the old text, and only then opens again with the new line.
        Assert.Equal(BubbleState.OutThenIn, Bubble.state);
        Assert.Equal("Anim_BubbleLobbyClose", m_bubbleAnims.Current);
        m_bubbleAnims.Complete();
        Assert.Equal("", BubbleText);
        Assert.Equal("Anim_BubbleLobbyOpen", m_bubbleAnims.Current);
        m_bubbleAnims.Complete();
        Assert.Equal("So close!", BubbleText);

        // Long enough to show that neither time nor the finished bubble moves a step without a
        // trigger.
        m_host.StepSeconds(30);
        Assert.Equal(Placement.IdleSadRandom, m_cat.m_state.placement);
        Assert.Equal(0, m_done);
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_empty_line_closes_a_shown_bubble_and_a_hide_trigger_ends_the_step_once_it_is_closed()
    {
        m_cat.Show([Step(Placement.Idle1, "Hi", Trigger.None)], false, null);
        // The bubble must be fully open first, so that the empty line in the next step has
        // something to close. That step then ends on the completion of the closing clip and not on
        // its start.
        m_bubbleAnims.Complete();
        m_cat.Show([Step(Placement.Idle2, "", Trigger.TextAnimationHide)], false, Done);
        Assert.Equal("Anim_BubbleLobbyClose", m_bubbleAnims.Current);
        Assert.Equal(0, m_done);
        m_bubbleAnims.Complete();
        Assert.Equal(1, m_done);
        Assert.False(Bubble.gameObject.activeSelf);
        Assert.Equal(BubbleState.Hidden, Bubble.state);
    }

    [Fact]
    public void An_empty_line_with_the_bubble_already_closed_ends_a_hide_step_at_once()
    {
        // The bubble has not been shown yet, so no closing clip will come whose end could finish
        // the step. The step therefore ends inside Show itself, and the unchanged count proves
        // that no bubble clip was started.
        var plays = m_bubbleAnims.plays.Count;
        m_cat.Show([Step(Placement.Idle2, "", Trigger.TextAnimationHide), Step(Placement.Joy, "", Trigger.None)], false, Done);
        Assert.Equal(Placement.Joy, m_cat.m_state.placement);
        Assert.Equal(plays, m_bubbleAnims.plays.Count);
    }

    [Fact]
    public void Appending_keeps_the_queued_steps_cuts_the_current_one_short_and_replaces_the_done_callback()
    {
        var first = 0;
        m_cat.Show([Step(Placement.Idle1, "", Trigger.None), Step(Placement.Idle2, "", Trigger.None)], false, () => first++);
        Assert.Equal(Placement.Idle1, m_cat.m_state.placement);
        // The queue goes from Idle2 to Idle2, Joy, and the running Idle1 is cut off although it
        // has no trigger. Idle2 starts and Joy is left waiting. Done replaces the first callback,
        // which is why that one stays at 0 to the end.
        m_cat.Show([Step(Placement.Joy, "", Trigger.CatAnimationPlayed)], true, Done);
        Assert.Equal(Placement.Idle2, m_cat.m_state.placement);   // the queued step, not the new one
        Assert.Equal(Placement.Joy, Assert.Single(m_cat.m_statesToPlay).placement);

        m_cat.Show([], true, Done);   // nothing new: on to the joy step
        Assert.Equal(Placement.Joy, m_cat.m_state.placement);
        Assert.Equal("Anim_CatJoy", m_catAnims.Current);
        m_catAnims.Complete();
        Assert.Equal((0, 1), (first, m_done));
    }

    [Fact]
    public void Show_without_appending_drops_what_was_queued()
    {
        m_cat.Show([Step(Placement.Idle1, "", Trigger.None), Step(Placement.Idle2, "", Trigger.None)], false, null);
        // Both the running Idle1 and the queued Idle2 are given up, so the new step starts at once
        // and leaves the queue empty.
        m_cat.Show([Step(Placement.Joy, "", Trigger.None)], false, Done);
        Assert.Equal(Placement.Joy, m_cat.m_state.placement);
        Assert.Empty(m_cat.m_statesToPlay);
    }

    [Fact]
    public void Interrupting_hides_the_cat_and_its_bubble_at_once_without_a_closing_animation_or_the_done_callback()
    {
        m_cat.Show([Step(Placement.Idle1, "Hi", Trigger.None), Step(Placement.Joy, "", Trigger.None)], false, Done);
        m_bubbleAnims.Complete();
        Assert.Equal("Hi", BubbleText);
        // Taken after the opening clip has ended, so an equal count later means that the bubble
        // vanished without its closing clip.
        var bubblePlays = m_bubbleAnims.plays.Count;
        m_cat.InterruptAndHide();
        Assert.True(m_cat.IsHidden());
        Assert.False(m_cat.picture!.activeSelf);
        Assert.False(Bubble.gameObject.activeSelf);
        Assert.Equal("", BubbleText);
        Assert.Equal(bubblePlays, m_bubbleAnims.plays.Count);
        Assert.Empty(m_cat.m_statesToPlay);
        Assert.Equal(0, m_done);
        // Interrupting does not call the callback but does not clear it either.
        Assert.NotNull(m_cat.doneCallback);
    }

    [Fact]
    public void Idles_come_in_turn_and_the_turn_carries_on_into_the_next_sequence()
    {
        // Each completed idle starts the next in the mood's list, and the sad list wraps round
        // after three. The two moods keep separate turns: the later sad step goes on with
        // Anim_CatBulgingEyes after Anim_CatIdle2, and the happy one goes on with
        // Anim_CatIdleJoy2, each unaffected by the other.
        m_cat.Show([Step(Placement.IdleSadRandom, "", Trigger.None)], false, null);
        for (var i = 0; i < 3; i++) m_catAnims.Complete();
        Assert.Equal(["Anim_CatIdle2", "Anim_CatBulgingEyes", "Anim_CatIdleLvl", "Anim_CatIdle2"], m_catAnims.Played);

        m_cat.Show([Step(Placement.IdleHappyRandom, "", Trigger.None)], false, null);
        m_catAnims.Complete();
        m_cat.Show([Step(Placement.IdleSadRandom, "", Trigger.None)], false, null);
        m_cat.Show([Step(Placement.IdleHappyRandom, "", Trigger.None)], false, null);
        Assert.Equal(["Anim_CatIdle1", "Anim_CatIdleJoy", "Anim_CatBulgingEyes", "Anim_CatIdleJoy2"], m_catAnims.Played.Skip(4));
    }

    [Fact]
    public void A_joy_step_timed_at_two_seconds_ends_after_two_seconds_whatever_its_animation_does()
    {
        // Only the clock counts for Trigger.Time. After 1.9 seconds the step still runs, at 2.1 it
        // is over, and the last 3 seconds show that the callback is not repeated.
        m_cat.Show([Step(Placement.Joy, "", Trigger.Time, duration: 2f)], false, Done);
        m_catAnims.Complete();   // the cheer is over early
        m_host.StepSeconds(1.9f);
        Assert.Equal(0, m_done);
        m_host.StepSeconds(0.2f);
        Assert.Equal(1, m_done);
        m_host.StepSeconds(3f);
        Assert.Equal(1, m_done);   // once
    }

    [Fact]
    public void The_end_of_a_replaced_animation_does_not_end_a_later_step()
    {
        // Both jumps have the same placement and trigger, so the late completion looks exactly
        // like the one awaited. The cat has to tell which play it belongs to, or the second jump
        // would be cut short.
        m_cat.Show([Step(Placement.Appear, "", Trigger.CatAnimationShow)], false, null);
        var jump = m_catAnims.plays.Count - 1;
        m_cat.Show([Step(Placement.Appear, "", Trigger.CatAnimationShow), Step(Placement.Joy, "", Trigger.None)], false, null);
        m_catAnims.Complete(jump);   // the first jump's late completion
        Assert.Equal(Placement.Appear, m_cat.m_state.placement);
        m_catAnims.Complete();
        Assert.Equal(Placement.Joy, m_cat.m_state.placement);
    }

    [Theory]
    [InlineData(Placement.Disappear, CatWithMessage.DisappearAnimation, Trigger.CatAnimationHide)]
    [InlineData(Placement.BulgingEyes, "Anim_CatBulgingEyes", Trigger.CatAnimationPlayed)]
    [InlineData(Placement.Grow, "Anim_CatGrowing", Trigger.CatAnimationPlayed)]
    [InlineData(Placement.IdleLevel, "Anim_CatIdleLvl", Trigger.CatAnimationPlayed)]
    [InlineData(Placement.IdleJoy1, "Anim_CatIdleJoy", Trigger.CatAnimationPlayed)]
    public void Each_placement_plays_its_animation_and_its_end_ends_the_step(Placement placement, string animation, Trigger trigger)
    {
        m_cat.Show([Step(placement, "", trigger)], false, Done);
        Assert.Equal(animation, m_catAnims.Current);
        m_catAnims.Complete();
        Assert.Equal(1, m_done);
        // One check for all rows: the picture is switched off after Disappear and stays on after
        // the other placements.
        Assert.Equal(placement == Placement.Disappear, !m_cat.picture!.activeSelf);
    }

    [Fact]
    public void A_trigger_the_placement_never_gives_keeps_the_step()
    {
        // The end of a Joy clip gives CatAnimationPlayed. CatAnimationShow belongs to the jump in,
        // so this step waits for a trigger that does not come and simply stays.
        m_cat.Show([Step(Placement.Joy, "", Trigger.CatAnimationShow)], false, Done);
        m_catAnims.Complete();
        m_host.StepSeconds(5);
        Assert.Equal((Placement.Joy, 0), (m_cat.m_state.placement, m_done));
    }
}

public class CatAccessoryEquipperTests
{
    /// <summary>
    /// Slots are judged one by one. A value of -1 is an empty slot and gives no warning; a position
    /// outside the table or of the other kind leaves the slot empty with one warning. So 14 and 3
    /// swapped give two, and 20 with -1 gives one.
    /// </summary>
    [Theory]
    [InlineData(3, 14, "hat_bow", "glasses_star", 0)]
    [InlineData(14, 3, null, null, 2)]       // each saved as the other kind
    [InlineData(-1, -1, null, null, 0)]
    [InlineData(20, -1, null, null, 1)]      // one past the table's end
    [InlineData(int.MaxValue, 99, null, null, 2)]
    public void The_cat_wears_what_the_profile_saved_and_nothing_for_a_position_the_table_lacks(int hat, int glasses, string? hatSprite,
        string? glassesSprite, int warnings)
    {
        using var host = new HeadlessHost();
        var managers = new GameObject("Managers");
        managers.AddComponent<CatAccessoryManager>().Load();
        var player = managers.AddComponent<Numbloom.Game.Core.Profile.PlayerManager>();
        player.playerProfile = new Numbloom.Game.Core.Profile.PlayerProfile(5) { EquippedHat = hat, EquippedGlasses = glasses };
        var canvas = UIBuilder.Canvas("Canvas");
        var (_, equipper) = CatBuilder.CatPicture(canvas.transform, "Cat", new Vector2(420, 520));
        // Puts a hat on first, so that a null sprite afterwards proves the slot was cleared and
        // not merely never filled.
        equipper.EquipHat(0);   // whatever it wore before is replaced
        equipper.SetToEquipped();
        host.Step();
        Assert.Equal(hatSprite, equipper.ShownSprite(CatAcessory.AccessoryType.Hat));
        Assert.Equal(glassesSprite, equipper.ShownSprite(CatAcessory.AccessoryType.Glasses));
        Assert.Equal(warnings, host.LogLines.Lines.Count(l => l.level == LogLevel.Warning));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_hat_keeps_to_the_head_through_every_pose_of_the_lobby_cat()
    {
        using var host = new HeadlessHost();
        new GameObject("Managers").AddComponent<CatAccessoryManager>().Load();
        var canvas = UIBuilder.Canvas("Canvas");
        var (cat, equipper) = CatBuilder.CatPicture(canvas.transform, "Cat", new Vector2(420, 520));
        equipper.EquipHat(8);
        var head = cat.m_anim!.Skeleton.FindSlot("head")!;
        var fit = CatBuilder.FitFor("cat");
        // Goes through the animations in the skeleton data and not a fixed list, so a newly added
        // clip is covered without changing the test.
        foreach (var animation in cat.m_anim.Skeleton.Data.Animations.Select(a => a.Name))
        {
            cat.PlayOnce(animation, null, null, null, null, false);
            // Samples 40 poses, two frames apart, which covers 80 frames of each clip.
            for (var t = 0; t < 40; t++)
            {
                host.Step(2);
                var hat = equipper.m_hatImage!.rectTransform;
                // The crown point of the head as posed now, in the picture's own pixels (the box is drawn 1:1).
                var turn = head.Rotation * MathF.PI / 180f;
                // The crown offset is scaled, then turned with the head, then added to the head's
                // position. Without turn or scaling it is simply added; with a turn of 90 degrees
                // an offset of (0, 10) becomes (-10, 0).
                var crown = head.Position + Vector2.Transform(fit.crown * head.Scale, Matrix3x2.CreateRotation(turn));
                Assert.True(Vector2.Distance(crown, hat.anchoredPosition) < 0.5f, $"{animation} at frame {t * 2}: hat {hat.anchoredPosition}, crown {crown}");
                Assert.Equal(head.Rotation, hat.localRotationZ, 3);
                // The hat must fade along with the head, or it would hang in the air when the cat
                // turns transparent.
                Assert.Equal(head.Alpha, equipper.m_hatImage!.color.a, 3);
            }
        }
    }
}

/// <summary>The cat's and the bubble's skeletons hold every clip and event the code plays, each a real animation.</summary>
public class CatSkeletonContentTests
{
    /// <summary>
    /// Loads one skeleton by name in a host of its own and fails at once if loading logs an error,
    /// so a broken file is not mistaken for a lost clip.
    /// </summary>
    private static SkeletonData Load(string name)
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreateUI("S", UIBuilder.Canvas("C").transform);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = name;
        var data = graphic.Skeleton.Data;
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
        return data;
    }

    public static TheoryData<string, string> CatClips()
    {
        var d = new TheoryData<string, string>();
        // Created without a game object, just to read its two idle lists, which are instance
        // fields where the map is static. Distinct is needed because clips such as
        // Anim_CatBulgingEyes are in both the map and an idle list and would give the same case
        // twice.
        var lobby = new CatWithMessage();
        foreach (var name in CatWithMessage.m_singleAnimMap.Values.Concat(lobby.m_sadIdleAnimations).Concat(lobby.m_happyIdleAnimations)
                     .Append(CatWithMessage.AppearAnimation).Append(CatWithMessage.DisappearAnimation).Distinct())
            d.Add("cat", name);
        d.Add("cat_hat_effect", LobbyCat.HatEffectAnimation);
        // The level's avatar plays these three.
        d.Add("cat_avatar", "Anim_CatJampAvatar");
        d.Add("cat_avatar", "Anim_CatIdleLvl");
        d.Add("cat_avatar", "Anim_CatJoy");
        return d;
    }

    [Theory]
    [MemberData(nameof(CatClips))]
    public void Every_clip_played_is_a_keyed_animation_of_its_skeleton(string skeleton, string clip)
    {
        var animation = Load(skeleton).FindAnimation(clip);
        Assert.NotNull(animation);
        // Finding the name is not enough: an animation flagged IsStandIn, or one of 0.2 or less,
        // fails as well.
        Assert.False(animation!.IsStandIn);
        Assert.True(animation.Duration > 0.2f);
    }

    [Theory]
    [InlineData("Anim_BubbleLobbyOpen", CatMessagePresentor.TextOpenEvent)]
    [InlineData("Anim_BubbleCatRoomOpen", CatMessagePresentor.TextOpenEvent)]
    [InlineData("Anim_BubbleLobbyClose", CatMessagePresentor.TextCloseEvent)]
    [InlineData("Anim_BubbleCatRoomClose", CatMessagePresentor.TextCloseEvent)]
    public void Each_bubble_clip_names_the_event_that_sets_or_clears_the_line_inside_its_length(string clip, string eventName)
    {
        var animation = Load("cat_bubble").FindAnimation(clip)!;
        // Exactly one event, because the bubble sets or clears its line on it: without the event
        // the line would not change during the clip. The time may lie on either end of the clip
        // but not beyond.
        var e = Assert.Single(animation.Events);
        Assert.Equal(eventName, e.Name);
        Assert.InRange(e.Time, 0f, animation.Duration);
    }
}
