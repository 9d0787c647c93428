/*
 * Turns each named trigger into a call to the IHaptics service, which is looked up in the world at
 * every use. The trigger methods all pass through the private Trigger, so the vibration switch is
 * tested in one place. Without a registered service the calls do nothing.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Sound;

/// <summary>
/// Short haptic effects through the platform's haptics service, each silent while the profile's vibration switch
/// is off (read at every trigger).
/// </summary>
public class HapticFeedbackBase : Component
{
    private IHaptics? Haptics => gameObject.world.Services.Get<IHaptics>();

    protected override void Awake() => Haptics?.Init();

    protected override void OnDisable() => Haptics?.Release();

    public virtual void TriggerDefault() => Trigger(HapticType.Default);

    public virtual void TriggerVibrate() => Trigger(HapticType.Vibrate);

    public virtual void TriggerSelection() => Trigger(HapticType.Selection);

    public virtual void TriggerSuccess() => Trigger(HapticType.Success);

    public virtual void TriggerWarning() => Trigger(HapticType.Warning);

    public virtual void TriggerFailure() => Trigger(HapticType.Failure);

    public virtual void TriggerLightImpact() => Trigger(HapticType.LightImpact);

    public virtual void TriggerMediumImpact() => Trigger(HapticType.MediumImpact);

    public virtual void TriggerHeavyImpact() => Trigger(HapticType.HeavyImpact);

    private void Trigger(HapticType type)
    {
        // A missing player manager or profile counts as vibration on; only a profile with the
        // switch off stops the call.
        if (!(PlayerManager.Instance?.playerProfile?.VibrationsEnabled ?? true)) return;
        Haptics?.Trigger(type);
    }
}
