using Numbloom.Engine;

namespace Numbloom.Game.Core.Sound;

/// <summary>Sounds by name for the whole game. (Playback is wired to the audio system in its own change.)</summary>
public sealed partial class SoundManager : Component
{
    public static SoundManager? Instance
    {
        get => GameWorld.Current.GetSingleton<SoundManager>();
        private set => GameWorld.Current.SetSingleton(value);
    }

    /// <summary>Names asked for, in order (tests read it).</summary>
    public readonly List<string> played = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Stop(string name) { }

    public void Play(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        played.Add(name);
    }
}
