using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Level;

/// <summary>The praise word after a streak of quick merges, stronger for longer streaks.</summary>
public sealed class ComboAnimator : Component
{
    public const string AnimationName = "anim_TextLevel";

    /// <summary>On a child object that is shown only while the praise plays.</summary>
    public SkeletonAnimationController? m_animController;

    private Action<GameObject>? m_onComplete;

    /// <summary>The praise skin of a streak of <paramref name="combo"/> merges (2 or more).</summary>
    public static string SkinFor(int combo) => combo switch
    {
        <= 2 => "skine_TextLevelBravo",
        3 => "skine_TextLevelExcellent",
        4 => "skine_TextLevelPerfectly",
        _ => "skine_TextLevelSuper",
    };

    /// <summary>Plays the praise for a streak; nothing for a single merge or while a praise still plays.</summary>
    public void Show(int combo)
    {
        var controller = m_animController;
        if (combo <= 1 || controller == null || controller.gameObject.activeSelf) return;
        SoundManager.Instance?.Play("DepartureBonusText");
        controller.gameObject.SetActive(true);
        controller.PlayOnce(AnimationName, SkinFor(combo), null, m_onComplete ??= _ => Hide(), null, false);
    }

    public void Hide()
    {
        if (m_animController != null && m_animController.gameObject.activeSelf) m_animController.gameObject.SetActive(false);
    }
}
