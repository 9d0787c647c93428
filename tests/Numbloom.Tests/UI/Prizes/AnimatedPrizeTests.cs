/*
 * Tests how one prize piece goes from Play to landing, and how a trail of icon copies follows a
 * timed path. Piece tests take a PrizeFixture, call Play with a text, a text time, a longest
 * flight time and a delay, then step the host through the states StartDelay,
 * TextAnimatingAndMoving, Moving and Done; an empty text skips the text state. Trail tests call
 * SetIcon first and then pass the elapsed time to UpdatePositions or IsDone themselves. Canvas
 * positions are counted from a centre of (540, 960).
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Prizes;
using State = Numbloom.Game.UI.Prizes.AnimatedPrize.State;
using Type = Numbloom.Game.Core.Profile.Prize.PrizeType;

namespace Numbloom.Tests.UI.Prizes;

public class AnimatedPrizeTests
{
    private static Prize P(Type type, int amount = 1) => new(type, amount, null, type == Type.Hat ? "2" : null, 1f);

    /// <summary>
    /// Each row gives a prize type, the name of the fixture counter it must land on and the one
    /// sound it must play; gold alone has a sound of its own.
    /// </summary>
    public static TheoryData<Type, string, string> CounterAndSound => new()
    {
        { Type.Gold, "Coins", "LandingCoin" },
        { Type.Life, "Lives", "IngredHitButton" },
        { Type.UnlimitedLife, "Lives", "IngredHitButton" },
        { Type.HorizontalLine, "Boosters", "IngredHitButton" },
        { Type.Bomb, "Boosters", "IngredHitButton" },
        { Type.Hammer, "Boosters", "IngredHitButton" },
        { Type.Gem, "Gems", "IngredHitButton" },
        { Type.EventCrown, "Event", "IngredHitButton" },
        { Type.EventPaw, "Event", "IngredHitButton" },
        { Type.EventCup, "Event", "IngredHitButton" },
        { Type.Hat, "Cat", "IngredHitButton" },
        { Type.Paw, "Paws", "IngredHitButton" },
        { Type.Water, "Ingredients", "IngredHitButton" },
        { Type.Shears, "Ingredients", "IngredHitButton" },
        { Type.Star, "Ingredients", "IngredHitButton" },
    };

    [Theory]
    [MemberData(nameof(CounterAndSound))]
    public void Each_type_lands_on_its_counter_with_its_sound(Type type, string counter, string sound)
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        AnimatedPrize? landedPiece = null;
        piece.Play(P(type), Vector2.Zero, (_, p) => landedPiece = p, Vector2.Zero, "+1", 0.4f, 1.5f, 0.1f);
        // At most 0.1 of delay, 0.4 of text and 1.5 of flight make 2.0 seconds, so 2.5 is past the
        // landing whatever the counter's distance.
        f.host.StepSeconds(2.5f);
        var target = f.canvas.transform.Find(counter)!;
        Assert.Equal(target.position, piece.GetPrizeLocatorPosition());
        Assert.Equal(new Vector2(target.position.X, target.position.Y), new Vector2(piece.transform.position.X, piece.transform.position.Y));
        Assert.Same(piece, landedPiece);
        Assert.Equal(new[] { sound }, f.sound.played);
    }

    [Fact]
    public void Completing_early_lands_with_neither_sound_nor_callback_and_a_new_play_restarts()
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        var calls = 0;
        piece.Play(P(Type.Gold), Vector2.Zero, (_, _) => calls++, Vector2.Zero, "+1", 0.4f, 1.5f, 0f);
        f.host.StepSeconds(0.2f);
        // At 0.2 seconds the piece is still in its 0.4-second text phase, when the text hangs
        // under another parent; finishing early must hand it back.
        piece.CompleteEarly();
        f.host.StepSeconds(3f);
        Assert.Equal(State.Done, piece.state);
        Assert.Equal(0, calls);
        Assert.Empty(f.sound.played);
        Assert.Same(piece.transform, piece.m_text!.transform.parent);

        piece.Play(P(Type.Gold), Vector2.Zero, (_, _) => calls++, Vector2.Zero, "+1", 0.4f, 1.5f, 0f);
        f.host.StepSeconds(3f);
        // One call in total: the new play reports its own landing and the abandoned one stays
        // silent.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_text_the_piece_hides_through_its_delay_then_flies_without_a_pop()
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        piece.Play(P(Type.Gem), new Vector2(100, 0), null, Vector2.Zero, "", 0.4f, 1.5f, 0.5f);
        // The delay is 0.5 seconds: at 0.45 the icon is inactive and absent from the draw list, at
        // 0.55 the flight has begun.
        f.host.StepSeconds(0.45f);
        Assert.Equal(State.StartDelay, piece.state);
        Assert.False(piece.m_icon!.gameObject.activeSelf);
        Assert.DoesNotContain("icon_gem", f.host.DrawList.Sprites());
        f.host.StepSeconds(0.1f);
        Assert.Equal(State.Moving, piece.state);
        Assert.True(piece.m_icon.gameObject.activeSelf);
        Assert.Equal(new Vector2(640, 960), piece.m_startPosition);
        Assert.Equal(Vector3.One, piece.transform.localScale);
    }

    [Fact]
    public void The_pop_grows_then_settles_at_exactly_one_as_the_text_rises_and_fades()
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        piece.Play(P(Type.Gold), Vector2.Zero, null, Vector2.Zero, "+5", 0.4f, 1.5f, 0f);
        f.host.Step();
        Assert.Equal(State.TextAnimatingAndMoving, piece.state);
        Assert.NotSame(piece.transform, piece.m_text!.transform.parent);
        var textStart = piece.m_textAnimStartPosition;
        var maxScale = 0f;
        // The piece holds its place while it pops. The peak scale is gathered frame by frame
        // because it falls inside the phase, and the scale is back at one when the phase ends.
        while (piece.state == State.TextAnimatingAndMoving)
        {
            Assert.Equal(new Vector2(540, 960), new Vector2(piece.transform.position.X, piece.transform.position.Y));
            maxScale = Math.Max(maxScale, piece.transform.localScale.X);
            f.host.Step();
        }
        Assert.InRange(maxScale, 1.15f, 1.3f);
        Assert.Equal(State.Moving, piece.state);
        Assert.Equal(Vector3.One, piece.transform.localScale);
        Assert.Equal(textStart.Y + 100f, piece.m_text.transform.localPosition.Y, 3);
        Assert.Equal(0f, piece.m_text.color.a);
        Assert.Equal(new Vector2(540, 960), piece.m_startPosition);
    }

    /// <summary>
    /// The counter stands 1344 straight above the start, half of 2688, so the flight takes 0.5 ×
    /// 1.5 = 0.75 seconds. Both control points lie an eighth of the way up, at y = 960 + 168 =
    /// 1128, and one unit nearer the middle: x is 241 for a start at 240, and 839 for one at 840.
    /// </summary>
    [Theory]
    [InlineData(-300f, 1f)] // left of the middle: bows right
    [InlineData(300f, -1f)]
    public void The_curve_bows_towards_the_middle_of_the_screen(float startX, float sign)
    {
        using var f = new PrizeFixture();
        f.coinCounter.localPosition = new Vector3(startX, 1344, 0);
        var piece = f.Piece();
        var move = piece.Play(P(Type.Gold), new Vector2(startX, 0), null, Vector2.Zero, "", 0.4f, 1.5f, 0f);
        Assert.Equal(0.75f, move, 4);
        var x = 540 + startX;
        // Half the full distance: f is 0.5, so the bow is 2f = 1 unit.
        Assert.Equal(new Vector3(x + sign * 1f, 960 + 1344 * 0.125f, 0), piece.m_bezierPosition);
        Assert.Equal(piece.m_bezierPosition, piece.m_bezierEndPosition);
    }

    [Fact]
    public void Icons_take_their_height_or_the_hat_its_scaled_native_size()
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        // A native size of 200 by 100 tells the rules apart: the coin is fitted to a height of
        // 170, which makes it 340 wide, while the hat takes 0.6 of the native size, 120 by 60.
        piece.m_icon!.nativeSize = new Vector2(200, 100);
        piece.Play(P(Type.Gold), Vector2.Zero, null, Vector2.Zero, "+1", 0.4f, 1.5f, 0f);
        Assert.Equal(new Vector2(340, 170), piece.m_icon.gameObject.rectTransform.sizeDelta);
        Assert.Equal(Vector3.Zero, piece.m_icon.transform.localPosition);
        Assert.Equal("icon_coin", piece.m_icon.sprite);

        piece.PlayStatic(P(Type.Hat), Vector2.Zero, "x1");
        Assert.Equal(State.Idle, piece.state);
        var hat = piece.m_icon.gameObject.rectTransform.sizeDelta;
        Assert.Equal(120f, hat.X, 3);
        Assert.Equal(60f, hat.Y, 3);
        Assert.Equal(AnimatedPrize.HatIconPosition, piece.m_icon.transform.localPosition);

        // A given size is used as it is and leaves the icon's position alone, so the gem still
        // sits at the hat's offset.
        piece.Play(P(Type.Gem), Vector2.Zero, null, new Vector2(90, 80), "+1", 0.4f, 1.5f, 0f);
        Assert.Equal(new Vector2(90, 80), piece.m_icon.gameObject.rectTransform.sizeDelta);
        Assert.Equal(AnimatedPrize.HatIconPosition, piece.m_icon.transform.localPosition);
    }

    [Fact]
    public void Every_prize_type_has_a_sprite_that_exists()
    {
        var folder = AssetPaths.Sprites(AssetPaths.FindAssetsFolder()!);
        // Walking the enum means a new prize type fails here until it has a sprite file.
        foreach (var type in Enum.GetValues<Type>())
            Assert.True(File.Exists(Path.Combine(folder, PrizeSprites.Get(type) + ".svg")), $"{type}: {PrizeSprites.Get(type)}");
    }
}

public class AnimatedPrizeTrailTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, AnimatedPrizeTrail trail) Build(int copies)
    {
        var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("Canvas");
        var trail = GameObject.CreateUI("Trail", canvas.transform).AddComponent<AnimatedPrizeTrail>();
        trail.m_icons = Enumerable.Range(0, copies).Select(i => UIBuilder.Image(trail.transform, $"Copy{i}", "icon_coin", new Vector2(50, 50))).ToArray();
        return (host, trail);
    }

    /// <summary>
    /// The trail ends at 1 + 0.02 × (n + 1) of the duration, n being the copies in use: five give
    /// 1.12, three 1.08, none 1.02. An amount of 9 is cut to the five copies there are. The
    /// duration is 2 here, so five copies finish at 2.24.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1.12f)]
    [InlineData(9, 5, 1.12f)]
    [InlineData(0, 5, 1.02f)]
    [InlineData(3, 5, 1.08f)]
    public void The_trail_is_done_after_its_last_copy_lands(int amount, int copies, float doneAt)
    {
        var (host, trail) = Build(copies);
        using var _ = host;
        trail.SetIcon("icon_gem", Vector2.Zero, new Vector2(100, 100), amount);
        Assert.Equal(Math.Min(amount, copies), trail.m_amount);
        Assert.All(trail.m_icons, i => Assert.False(i.gameObject.activeSelf));
        Assert.False(trail.IsDone(doneAt * 2f - 0.001f, 2f));
        Assert.True(trail.IsDone(doneAt * 2f, 2f));
    }

    [Fact]
    public void Copies_start_one_gap_apart_and_each_lands_once()
    {
        var (host, trail) = Build(5);
        using var _ = host;
        var from = new Vector3(100, 100, 0);
        var to = new Vector3(900, 1800, 0);
        trail.SetIcon(null, new Vector2(60, 60), new Vector2(100, 100), 5);
        const float d = 1f;

        // Copy i, counted from 0, starts at 0.02 × (i + 1) of the duration: the first at 0.02, the
        // fifth at 0.1. Until then it stays inactive.
        trail.UpdatePositions(0.019f, d, from, to, VellEasingType.LINEAR);
        Assert.All(trail.m_icons, i => Assert.False(i.gameObject.activeSelf));
        trail.UpdatePositions(0.02f, d, from, to, VellEasingType.LINEAR);
        Assert.True(trail.m_icons[0].gameObject.activeSelf);
        Assert.Equal(from, trail.m_icons[0].transform.position);
        Assert.False(trail.m_icons[1].gameObject.activeSelf);
        trail.UpdatePositions(0.1f, d, from, to, VellEasingType.LINEAR);
        Assert.True(trail.m_icons[4].gameObject.activeSelf);
        Assert.Equal(new Vector2(60, 60), trail.m_icons[4].gameObject.rectTransform.sizeDelta);
        // The null sprite given to SetIcon left the copies with the one they had.
        Assert.Equal("icon_coin", trail.m_icons[4].sprite);

        // A copy lands one duration after it starts, so the fourth lands at 1.08 and the fifth at
        // 1.10. The second call, between the two, must not count the landed copies again.
        trail.UpdatePositions(1.09f, d, from, to, VellEasingType.LINEAR);
        trail.UpdatePositions(1.095f, d, from, to, VellEasingType.LINEAR);
        Assert.Equal(4, trail.m_doneItems);
        trail.UpdatePositions(1.105f, d, from, to, VellEasingType.LINEAR);
        Assert.Equal(5, trail.m_doneItems);
        Assert.All(trail.m_icons, i => Assert.False(i.gameObject.activeSelf));
    }
}
