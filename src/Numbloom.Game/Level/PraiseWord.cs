using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Presenters;

namespace Numbloom.Game.Level;

/// <summary>
/// The praise word, drawn as text in the player's language over the praise ribbon: it rides the ribbon part of
/// the praise skeleton (place, size, turn and fade) and says the word of the skin the skeleton wears. The art
/// carries no letters, so every language reads its own word.
/// </summary>
public sealed class PraiseWord : Component
{
    public const string RibbonPart = "ribbon";

    /// <summary>The word of each praise skin.</summary>
    public static readonly IReadOnlyDictionary<string, string> WordIds = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["skine_TextLevelBravo"] = "PRAISE_BRAVO",
        ["skine_TextLevelExcellent"] = "PRAISE_EXCELLENT",
        ["skine_TextLevelPerfectly"] = "PRAISE_PERFECTLY",
        ["skine_TextLevelSuper"] = "PRAISE_SUPER",
    };

    public SkeletonAnimation? m_skeleton;
    public TextMesh? m_text;

    /// <summary>The word's centre on the ribbon, in skeleton units at the ribbon's own scale (the band's middle).</summary>
    public Vector2 m_offset = new(0, 0.09f);

    /// <summary>Letter height of a word that fits, and the widest a word may be on the band, in skeleton units.</summary>
    public float m_characterSize = 0.46f;
    public float m_maxWidth = 2.5f;

    /// <summary>Where the language comes from; none reads the player's (a developer scene sets its own).</summary>
    public Func<string>? currentLanguage;

    private readonly PresenterTexts m_texts = new();
    private Skeleton? m_pose;
    private Slot? m_ribbon;
    private string? m_shownSkin;
    private string? m_shownLanguage;

    protected override void OnEnable() => Follow();

    // After the skeleton has posed in its update, so the word never lags the ribbon by a frame.
    protected override void LateUpdate() => Follow();

    /// <summary>Puts the word where the ribbon is now, with the ribbon's fade; refreshes the word on a new skin or language.</summary>
    public void Follow()
    {
        var text = m_text;
        var skeleton = m_skeleton;
        if (text == null || skeleton == null) return;
        var pose = skeleton.Skeleton;
        if (!ReferenceEquals(pose, m_pose))
        {
            m_pose = pose;
            m_ribbon = pose.FindSlot(RibbonPart);
        }
        var ribbon = m_ribbon;
        if (ribbon == null)
        {
            text.color = text.color with { a = 0 };
            return;
        }

        var language = currentLanguage?.Invoke() ?? PresenterTexts.Language;
        if (pose.Skin.Name != m_shownSkin || language != m_shownLanguage)
        {
            m_shownSkin = pose.Skin.Name;
            m_shownLanguage = language;
            SetWord(WordIds.TryGetValue(m_shownSkin, out var id) ? m_texts.Get(id, language) : "");
        }

        var turn = ribbon.Rotation * (MathF.PI / 180f);
        var at = ribbon.Position + Vector2.Transform(ribbon.Scale * m_offset, Matrix3x2.CreateRotation(turn));
        var t = text.transform;
        t.localPosition = new Vector3(at, 0);
        t.localScale = new Vector3(ribbon.Scale, 1);
        t.localRotationZ = ribbon.Rotation;
        var alpha = string.IsNullOrEmpty(ribbon.Sprite) ? 0f : ribbon.Alpha * skeleton.color.a;
        text.color = text.color with { a = alpha };
        text.outlineColor = text.outlineColor with { a = alpha };
    }

    /// <summary>Shows <paramref name="word"/>, its letters made smaller when it would run past the band.</summary>
    private void SetWord(string word)
    {
        var text = m_text!;
        text.text = word;
        var size = m_characterSize;
        if (word.Length > 0)
        {
            // Measured at a large size so the estimate's rounding does not matter; width grows with letter size.
            const float probe = 100f;
            var width = gameObject.world.Rendering.textMeasurer.Measure(word, probe, text.bold).X / probe * size;
            if (width > m_maxWidth) size *= m_maxWidth / width;
        }
        text.characterSize = size;
        text.boxSize = new Vector2(m_maxWidth + 0.4f, m_characterSize * 2f);
    }
}
