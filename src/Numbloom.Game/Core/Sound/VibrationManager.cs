/*
 * Keeps the haptics component as a singleton of the current world, registered in Awake and cleared
 * on destruction.
 */
using Numbloom.Engine;

namespace Numbloom.Game.Core.Sound;

/// <summary>The game's one haptics component.</summary>
public sealed class VibrationManager : HapticFeedbackBase
{
    public static VibrationManager? Instance
    {
        get => GameWorld.CurrentOrNull?.GetSingleton<VibrationManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A newer instance may hold the slot by now, and its registration must stay.
        if (Instance == this) Instance = null;
    }
}
