using Numbloom.Engine;
using Numbloom.Game.Core.RemoteConfig;

namespace Numbloom.Game.Core.Profile;

/// <summary>
/// The profile's remote values and push topic from the world's remote-configuration manager; the built-in defaults
/// while no manager is alive.
/// </summary>
public sealed class RemoteConfigProfileAdapter : IProfileRemoteConfig
{
    private readonly GameWorld m_world;

    public RemoteConfigProfileAdapter(GameWorld world) => m_world = world;

    private RemoteConfigManager? Manager => m_world.GetSingleton<RemoteConfigManager>() is { IsDestroyed: false } m ? m : null;

    public int GetInt(string key) => Manager is { } m ? m.GetInt(key) : DefaultProfileRemoteConfig.Shared.GetInt(key);

    public string GetString(string key) => Manager is { } m ? m.GetString(key) ?? "" : DefaultProfileRemoteConfig.Shared.GetString(key);

    public void SubscribeToTopic(bool subscribe) => Manager?.SubscribeToTopic(subscribe);

    /// <summary>Registers an adapter in the world's services once the world has a remote-configuration manager; null before.</summary>
    internal static IProfileRemoteConfig? RegisterIfManagerExists(GameWorld? world)
    {
        if (world?.GetSingleton<RemoteConfigManager>() == null) return null;
        var adapter = new RemoteConfigProfileAdapter(world);
        world.Services.Set<IProfileRemoteConfig>(adapter);
        return adapter;
    }
}
