/*
 * Supplies the hammer's part of the drag that SlotAimedBooster runs: which aim to show and how the
 * hit plays out. GoOff stores the target and starts the crash animation, and OnStrike hits the
 * board when the strike event comes.
 */
using System.Numerics;
using Numbloom.Engine;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>The hammer: dropped on the slot nearest the finger, it smashes that one slot at the strike of its swing.</summary>
public sealed class BoosterHammer : SlotAimedBooster
{
    public const string IdleAnimation = "Anim_IdleSpall3";
    public const string CrashAnimation = "Anim_CrashSpall3";
    public const string StrikeEvent = "event_DellTilet";

    private Action<GameObject>? m_onStrike;

    public override BoosterType boosterType => BoosterType.Hammer;

    protected override string IdleAnimationName => IdleAnimation;

    protected override void OnCloned()
    {
        base.OnCloned();
        m_onStrike = null;
    }

    protected override void ShowAim(Vector3 screenPoint, bool show) => m_gameScreen?.ShowBoosterHammer(screenPoint, show);

    protected override void GoOff(Vector3 target, Action<GameObject> onExplosionAnimCompleted)
    {
        // OnStrike runs later, on the animation's event or, without a skeleton, after
        // m_animationDuration, and it receives only a game object, so the target has to wait in a
        // field.
        m_explositionPosition = target;
        ExplosionBegins();
        m_onStrike ??= OnStrike;
        PlayExplosion(CrashAnimation, StrikeEvent, onExplosionAnimCompleted, m_onStrike);
    }

    private void OnStrike(GameObject unused)
    {
        LevelBoard?.ExplodeHammer(m_explositionPosition);
        MediumImpact();
        Sound("CrashBoosterHammer");
    }
}
