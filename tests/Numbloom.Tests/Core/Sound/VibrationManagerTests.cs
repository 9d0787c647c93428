/*
 * Checks that VibrationManager passes each trigger to the haptics service as its own effect type,
 * subject to the player's vibration setting. Rig registers a LocalHaptics that records what it is
 * asked for, then creates the player and the manager in the same world. The tests compare that
 * record after switching the setting, and follow the service from its start to its release. One
 * test leaves the service out altogether.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Tests.Core.Sound;

public class VibrationManagerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Services are registered before the
    /// components are created, because the manager starts the haptics service at its creation.
    /// </summary>
    private static (HeadlessHost host, LocalHaptics haptics, VibrationManager vibration, PlayerManager player) Rig()
    {
        var host = new HeadlessHost();
        var haptics = new LocalHaptics();
        host.World.Services.Set<IHaptics>(haptics);
        host.World.Services.Set<IPreferences>(new MemoryPreferences());
        var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        player.Load();
        var vibration = new GameObject("VibrationManager").AddComponent<VibrationManager>();
        return (host, haptics, vibration, player);
    }

    /// <summary>
    /// Pairs each effect type with the method that should request it, so a trigger wired to the
    /// wrong type fails in its own row.
    /// </summary>
    public static TheoryData<HapticType, Action<VibrationManager>> Triggers => new()
    {
        { HapticType.Default, v => v.TriggerDefault() },
        { HapticType.Vibrate, v => v.TriggerVibrate() },
        { HapticType.Selection, v => v.TriggerSelection() },
        { HapticType.Success, v => v.TriggerSuccess() },
        { HapticType.Warning, v => v.TriggerWarning() },
        { HapticType.Failure, v => v.TriggerFailure() },
        { HapticType.LightImpact, v => v.TriggerLightImpact() },
        { HapticType.MediumImpact, v => v.TriggerMediumImpact() },
        { HapticType.HeavyImpact, v => v.TriggerHeavyImpact() },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_trigger_asks_for_its_own_effect_only_while_vibration_is_on(HapticType expected, Action<VibrationManager> trigger)
    {
        var (host, haptics, vibration, player) = Rig();
        using var _h = host;
        trigger(vibration);
        Assert.Equal([expected], haptics.triggered);
        // Changed on the live profile after the manager exists: the setting must be read at each
        // trigger and not remembered from the start.
        player.playerProfile!.VibrationsEnabled = false;
        trigger(vibration);
        Assert.Single(haptics.triggered);
        player.playerProfile.VibrationsEnabled = true;
        // Goes through the static instance to show that it reaches the same service.
        trigger(VibrationManager.Instance!);
        Assert.Equal([expected, expected], haptics.triggered);
    }

    [Fact]
    public void The_service_is_started_at_creation_and_released_on_disable()
    {
        var (host, haptics, vibration, _) = Rig();
        using var _h = host;
        Assert.Same(vibration, VibrationManager.Instance);
        Assert.True(haptics.isInitialized);
        vibration.gameObject.SetActive(false);
        Assert.False(haptics.isInitialized);
        // The count shows one release, which the initialized flag alone could not tell from
        // several.
        Assert.Equal(1, haptics.releaseCount);
    }

    [Fact]
    public void Without_a_haptics_service_the_triggers_do_nothing()
    {
        // Neither haptics nor a player is registered here. Creating, triggering and disabling must
        // all get through without either.
        using var host = new HeadlessHost();
        var vibration = new GameObject("VibrationManager").AddComponent<VibrationManager>();
        vibration.TriggerHeavyImpact();
        vibration.gameObject.SetActive(false);
        Assert.False(host.LogLines.Contains("", LogLevel.Error));
    }
}
