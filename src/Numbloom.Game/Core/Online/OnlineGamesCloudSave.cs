using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Online;

/// <summary>
/// The profile's cloud copy through the world's online games manager: signed in means available, the downloaded
/// text is the latest copy, and commits go through <see cref="OnlineGamesManager.SaveToCloud"/>. With no manager
/// alive there is no cloud copy.
/// </summary>
public sealed class OnlineGamesCloudSave : ICloudSave
{
    private readonly GameWorld m_world;

    public OnlineGamesCloudSave(GameWorld world) => m_world = world;

    private OnlineGamesManager? Manager => m_world.GetSingleton<OnlineGamesManager>() is { IsDestroyed: false } m ? m : null;

    public bool available => Manager?.Authenticated ?? false;

    public string? latestText => Manager?.loadedData;

    public bool knownEmpty => Manager?.cloudCopyAbsent ?? false;

    public void Commit(string text, Action<bool> done)
    {
        var manager = Manager;
        if (manager == null) done(false);
        else manager.SaveToCloud(text, done);
    }
}
