namespace Numbloom.Game.Meta.Cat;

/// <summary>One step of what the cat does: an animation or a placement, a line in its bubble, and what ends the step.</summary>
public sealed class CatMessageState
{
    public enum Placement
    {
        Initial = 0, Appear = 1, BulgingEyes = 2, Grow = 3, Idle1 = 4, Idle2 = 5, IdleJoy1 = 6, IdleJoy2 = 7,
        IdleLevel = 8, Joy = 9, IdleSadRandom = 10, IdleHappyRandom = 11, Disappear = 12, Hidden = 13,
    }

    public enum EndTrigger
    {
        Time = 0, CatAnimationShow = 1, CatAnimationHide = 2, CatAnimationPlayed = 3, TextAnimationShow = 4,
        TextAnimationHide = 5, None = 6,
    }

    public Placement placement;

    /// <summary>Seconds; read with the trigger <see cref="EndTrigger.Time"/>.</summary>
    public float duration;

    /// <summary>The line shown in the bubble; empty for none. The owner puts the localised line here before use.</summary>
    public string text;

    public string localizationId;
    public EndTrigger endTrigger;

    public CatMessageState(Placement placement, float duration, string localizationId, EndTrigger endTrigger)
    {
        this.placement = placement;
        this.duration = duration;
        this.localizationId = localizationId ?? "";
        text = this.localizationId;
        this.endTrigger = endTrigger;
    }

    /// <summary>A copy, so an owner's default steps are never changed by the texts put into one use of them.</summary>
    public CatMessageState Clone() => new(placement, duration, localizationId, endTrigger) { text = text };

    public override string ToString() => $"{placement} {duration}s '{text}' until {endTrigger}";
}
