/*
 * Checks two short on-screen effects by stepping a headless host: the praise shown for a merge
 * streak and a text that fades while it drifts. The praise is taken from a built level scene and
 * is read through its skin, its active flag and the played sounds. The floating text is built by
 * hand and followed through its states by alpha and height. Both need frames to move on, so each
 * check belongs to the time stepped so far.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;

namespace Numbloom.Tests.Level.Controller;

public sealed class PraiseAndFloatingTextTests : IDisposable
{
    /// <summary>
    /// Frames last 0.05 seconds, so the times stepped below are whole numbers of frames.
    /// </summary>
    private readonly HeadlessHost m_host = new(frameSeconds: 0.05f);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The sound manager is made first because showing a praise plays a sound through its instance.
    /// </summary>
    private ComboAnimator Praise()
    {
        new GameObject("Sound").AddComponent<SoundManager>();
        var scene = LevelSceneBuilder.Build();
        // The level controller hides the praise in its first frame.
        m_host.Step();
        return scene.comboAnimator;
    }

    /// <summary>
    /// Streaks of 5 and more share one word, which the rows for 5 and 7 show.
    /// </summary>
    [Theory]
    [InlineData(2, "skine_TextLevelBravo")]
    [InlineData(3, "skine_TextLevelExcellent")]
    [InlineData(4, "skine_TextLevelPerfectly")]
    [InlineData(5, "skine_TextLevelSuper")]
    [InlineData(7, "skine_TextLevelSuper")]
    public void A_streak_shows_its_praise_word(int combo, string skin)
    {
        var praise = Praise();
        praise.Show(combo);
        var controller = praise.m_animController!;
        Assert.True(controller.gameObject.activeSelf);
        Assert.Equal(skin, controller.m_anim!.Skeleton.Skin.Name);
        Assert.Contains("DepartureBonusText", SoundManager.Instance!.played);
        // The praise hides itself when its animation ends.
        m_host.StepSeconds(1.3f);
        Assert.False(controller.gameObject.activeSelf);
    }

    [Fact]
    public void A_single_merge_shows_nothing_and_a_playing_praise_is_not_restarted()
    {
        var praise = Praise();
        praise.Show(1);
        Assert.False(praise.m_animController!.gameObject.activeSelf);
        praise.Show(2);
        m_host.StepSeconds(0.5f);
        // Comes half a second into the running praise and is ignored: skin and sound count stay
        // those of the first call.
        praise.Show(5);
        Assert.Equal("skine_TextLevelBravo", praise.m_animController.m_anim!.Skeleton.Skin.Name);
        Assert.Single(SoundManager.Instance!.played, "DepartureBonusText");
        praise.Hide();
        Assert.False(praise.m_animController.gameObject.activeSelf);
    }

    private FloatingText Text()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var label = UIBuilder.Text(canvas.transform, "Hint", "Unlocks at level 8", 40, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        // Starts switched off, so the tests can see that Play itself turns the label on.
        label.gameObject.SetActive(false);
        var text = label.gameObject.AddComponent<FloatingText>();
        text.m_startPosition = new Vector3(0, 0, 0);
        // With 100 units of travel the height reads as percent of the time gone: 10 after 0.1
        // seconds, 80 after 0.8.
        text.m_endPosition = new Vector3(0, 100, 0);
        return text;
    }

    [Fact]
    public void The_floating_text_is_fully_shown_from_its_fade_in_to_its_fade_out_and_drifts_without_a_break()
    {
        var text = Text();
        text.Play();
        Assert.True(text.m_text!.gameObject.activeSelf);
        m_host.StepSeconds(0.1f);
        // About two thirds visible after 0.1 seconds, which fits a fade of 0.15. The same share is
        // expected at 0.9, when 0.05 of the fade out has gone.
        Assert.InRange(text.m_text.color.a, 0.6f, 0.7f);
        Assert.Equal(10f, text.transform.localPosition.Y, 2);
        m_host.StepSeconds(0.1f);
        Assert.Equal(FloatingText.State.Move, text.m_state);
        // Full alpha is 1 even though the label was made with 0.5; the fade replaces the alpha and
        // keeps red, green and blue.
        Assert.Equal(1f, text.m_text.color.a);
        Assert.Equal(0.2f, text.m_text.color.r, 4);
        m_host.StepSeconds(0.6f);
        Assert.Equal(1f, text.m_text.color.a);
        Assert.Equal(FloatingText.State.Move, text.m_state);
        Assert.Equal(80f, text.transform.localPosition.Y, 2);
        m_host.StepSeconds(0.1f);
        Assert.Equal(FloatingText.State.FadeOut, text.m_state);
        Assert.InRange(text.m_text.color.a, 0.6f, 0.7f);
        // The steps now add up to 1.05 seconds, just past the end of the one-second run.
        m_host.StepSeconds(0.15f);
        Assert.Equal(FloatingText.State.Done, text.m_state);
        Assert.False(text.m_text.gameObject.activeSelf);
    }

    [Fact]
    public void Playing_the_floating_text_again_restarts_it_from_the_start()
    {
        var text = Text();
        text.Play();
        m_host.StepSeconds(0.4f);
        text.Play();
        Assert.Equal(FloatingText.State.FadeIn, text.m_state);
        m_host.Step();
        // Had the drift gone on from 0.4 seconds, the height would be above 40; one frame after a
        // restart it is about 5.
        Assert.True(text.transform.localPosition.Y < 10f);
    }
}
