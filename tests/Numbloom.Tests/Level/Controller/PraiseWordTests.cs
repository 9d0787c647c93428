/*
 * Checks the translated word that is drawn on the ribbon of a praise: which word it is, how it
 * moves, and whether it fits. A helper builds the level scene and hands back the praise, its word
 * and the ribbon slot that the word copies. Most tests start a praise with a streak number and
 * step frames, since the word takes its text and place from the ribbon as frames pass. The fitting
 * test sets skin and language itself and calls Follow directly.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;

namespace Numbloom.Tests.Level.Controller;

public sealed class PraiseWordTests : IDisposable
{
    private readonly HeadlessHost m_host = new(frameSeconds: 0.05f);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// A player is made only when a language is given, and before the scene is built; without one
    /// the word comes out in English. The slot returned is the live one, so its values change as
    /// the animation runs.
    /// </summary>
    private (ComboAnimator praise, PraiseWord word, Slot ribbon) Praise(string? language = null)
    {
        new GameObject("Sound").AddComponent<SoundManager>();
        if (language != null)
            new GameObject("Player").AddComponent<PlayerManager>().playerProfile = new PlayerProfile(5) { Language = language };
        var scene = LevelSceneBuilder.Build();
        m_host.Step();
        var praise = scene.comboAnimator;
        var word = praise.m_animController!.GetComponent<PraiseWord>()!;
        return (praise, word, word.m_skeleton!.Skeleton.FindSlot(PraiseWord.RibbonPart)!);
    }

    /// <summary>
    /// The ribbon sprite depends on the streak alone and the text on streak and language, so both
    /// are checked for each row. From 5 upwards the streak gives the "super" pair.
    /// </summary>
    [Theory]
    [InlineData(2, null, "Bravo!")]
    [InlineData(3, "de", "Ausgezeichnet!")]
    [InlineData(4, "ja", "パーフェクト！")]
    [InlineData(5, "ru", "Супер!")]
    [InlineData(9, "fr", "Super !")]
    public void The_word_of_the_streak_is_written_in_the_players_language(int combo, string? language, string expected)
    {
        var (praise, word, _) = Praise(language);
        praise.Show(combo);
        m_host.Step();
        Assert.Equal(expected, word.m_text!.text);
        Assert.Equal(combo switch { 2 => "praise_ribbon_bravo", 3 => "praise_ribbon_excellent", 4 => "praise_ribbon_perfectly", _ => "praise_ribbon_super" },
            word.m_skeleton!.Skeleton.FindSlot(PraiseWord.RibbonPart)!.Sprite);
    }

    [Fact]
    public void The_word_grows_fades_and_rises_with_the_ribbon_and_is_gone_when_the_praise_ends()
    {
        var (praise, word, ribbon) = Praise();
        var text = word.m_text!;
        praise.Show(3);
        m_host.Step();
        // The checks run before each step, so they look at the first frame and then 0.05, 0.25 and
        // 0.75 seconds later. The last step brings the clip to its fade out for the checks after
        // the loop.
        foreach (var seconds in new[] { 0.05f, 0.2f, 0.5f, 0.3f })
        {
            // The text sits on the ribbon as the ribbon is now, scaled and faded with it.
            Assert.Equal(ribbon.Alpha, text.color.a, 4);
            // The outline has its own alpha and would stay visible around a faded word if it were
            // not faded too.
            Assert.Equal(ribbon.Alpha, text.outlineColor.a, 4);
            Assert.Equal(ribbon.Scale.X, text.transform.localScale.X, 4);
            Assert.Equal(ribbon.Scale.Y, text.transform.localScale.Y, 4);
            // The offset is scaled before it is added, so the word keeps its place on the ribbon
            // while the ribbon grows.
            var at = ribbon.Position + ribbon.Scale * word.m_offset;
            Assert.Equal(at.X, text.transform.localPosition.X, 4);
            Assert.Equal(at.Y, text.transform.localPosition.Y, 4);
            m_host.StepSeconds(seconds);
        }
        // Late in the clip the ribbon has risen and is fading out; the word with it.
        Assert.InRange(text.color.a, 0.01f, 0.99f);
        Assert.True(text.transform.localPosition.Y > word.m_offset.Y + 0.05f);
        m_host.StepSeconds(0.3f);
        Assert.False(praise.m_animController!.gameObject.activeSelf);

        // Played again, it starts from the ribbon's place, not from where the last one rose to.
        praise.Show(2);
        m_host.Step();
        Assert.Equal("Bravo!", text.text);
        Assert.InRange(text.transform.localPosition.Y, 0f, word.m_offset.Y + 0.01f);
    }

    [Fact]
    public void A_language_chosen_between_two_praises_is_used_by_the_next()
    {
        var (praise, word, _) = Praise("en");
        praise.Show(4);
        // The first praise has to be over by now, because a praise that is still playing is not
        // started again.
        m_host.StepSeconds(1.5f);
        PlayerManager.Instance!.playerProfile!.Language = "it";
        praise.Show(4);
        m_host.Step();
        Assert.Equal("Perfetto!", word.m_text!.text);
    }

    /// <summary>
    /// Pairs each skin that has a word with each supported language, so a new word or language is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<string, string> EveryWord()
    {
        var data = new TheoryData<string, string>();
        foreach (var skin in PraiseWord.WordIds.Keys)
            foreach (var language in LocalisationManager.Languages)
                data.Add(skin, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryWord))]
    public void Every_word_in_every_language_stays_on_the_band(string skin, string language)
    {
        var (_, word, _) = Praise();
        // Replaces the language lookup, so no player is needed for this test.
        word.currentLanguage = () => language;
        var skeleton = word.m_skeleton!;
        // The skeleton is switched on and given its skin by hand, with no animation played; Follow
        // then has to fit the text in this one call.
        skeleton.gameObject.SetActive(true);
        skeleton.Skeleton.SetSkin(skin);
        word.Follow();

        var text = word.m_text!;
        Assert.False(string.IsNullOrWhiteSpace(text.text));
        Assert.NotEqual(LocalisationManager.NotFound, text.text);
        // Measured at the size the word ended up with, so this is the width after any shrinking.
        // The small allowance covers rounding.
        var width = m_host.World.Rendering.textMeasurer.Measure(text.text, text.characterSize, text.bold).X;
        Assert.True(width <= word.m_maxWidth + 1e-3f, $"'{text.text}' is {width} wide");
        Assert.True(text.characterSize <= word.m_characterSize);
        // Short words keep the full letter size; only long ones are made smaller.
        Assert.True(text.characterSize > word.m_characterSize * 0.6f, $"'{text.text}' shrank to {text.characterSize}");
        Assert.True(text.boxSize.X >= width);
    }
}
