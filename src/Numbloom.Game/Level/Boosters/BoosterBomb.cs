using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Game.Level.Boosters;

/// <summary>The bomb: dropped on the slot nearest the finger, it blasts the 3 × 3 square around it.</summary>
public sealed class BoosterBomb : SlotAimedBooster
{
    public const string IdleAnimation = "Anim_IdleSpall2";
    public const string CrashAnimation = "Anim_CrashSpall2";

    /// <summary>Between the drop and the blast reaching the board.</summary>
    public const float BlastDelay = 0.2f;

    /// <summary>The dragged bomb and the end-of-level bombs blast 3 × 3; the bomb aim is sized for it.</summary>
    public static bool UseLargeBomb => true;

    public override BoosterType boosterType => BoosterType.Bomb;

    protected override string IdleAnimationName => IdleAnimation;

    protected override void ShowAim(Vector3 screenPoint, bool show) => m_gameScreen?.ShowBoosterBomb(screenPoint, show);

    protected override void GoOff(Vector3 target, Action<GameObject> onExplosionAnimCompleted)
    {
        StartCoroutine(Blast(target));
        ExplosionBegins();
        PlayExplosion(CrashAnimation, null, onExplosionAnimCompleted, null);
        HeavyImpact();
        Sound("CrashBoosterBoomb");
    }

    private static IEnumerator Blast(Vector3 target)
    {
        yield return Wait.Seconds(BlastDelay);
        LevelBoard?.ExplodeLargeBomb(target);
    }
}
