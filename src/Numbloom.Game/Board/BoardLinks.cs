using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;

namespace Numbloom.Game.Board;

/// <summary>
/// What the board reads from the game manager, the tutorial-level table and the event hub, per world. Those
/// managers fill it once they exist; until then the board runs on these defaults.
/// </summary>
public sealed class BoardLinks
{
    /// <summary>Name of the physics layer the tiles' and blockers' probes see.</summary>
    public const string InGameBottomLayerName = "InGameBottom";

    /// <summary>Checkerboard slot images, two per map: index 2 × map + (0 for an odd x + y, 1 for an even one).</summary>
    public string[] m_tileSprites =
    [
        "slot_dark_0", "slot_light_0", "slot_dark_1", "slot_light_1", "slot_dark_2", "slot_light_2",
        "slot_dark_3", "slot_light_3", "slot_dark_4", "slot_light_4",
    ];

    /// <summary>The map background of each map.</summary>
    public string[] m_mapSprites = ["map_background_0", "map_background_1", "map_background_2", "map_background_3", "map_background_4"];

    /// <summary>The bottom camera's clear colour of each map.</summary>
    public Color[] m_mapBackgroundColors =
    [
        Color.FromHex("#BFE6F7"), Color.FromHex("#CDEBF5"), Color.FromHex("#F6DDBA"), Color.FromHex("#C9DCEF"),
        Color.FromHex("#43307A"),
    ];

    /// <summary>The live-event item icons by the event's icon index.</summary>
    public string[] m_eventIconSprites = Core.GameMgr.EventItemSprites;

    /// <summary>The camera behind the board (map background and clear colour).</summary>
    public Camera? bottomCamera;

    /// <summary>The 0-based level of a tutorial, -1 when it has none.</summary>
    public Func<PlayerProfile.TutorialType, int> getLevelForTutorial = _ => -1;

    /// <summary>Raises a tutorial step as shown (false) or complete (true) through the event hub.</summary>
    public Action<PlayerProfile.TutorialType, bool>? raiseOnShowTutorial;

    /// <summary>The extra coins the current level pays (the level controller's count; 0 until it tells).</summary>
    public Func<int> getExtraCoinToAward = () => 0;

    /// <summary>A remote switch the board reads (the remote configuration, or its built-in value).</summary>
    public Func<string, bool> getRemoteBool = key => RemoteConfigManager.Instance?.GetBool(key) ?? BuiltIn(key) is true;

    /// <summary>A remote number the board reads (the remote configuration, or its built-in value).</summary>
    public Func<string, int> getRemoteInt = key => RemoteConfigManager.Instance?.GetInt(key) ?? (BuiltIn(key) is int i ? i : 0);

    /// <summary>Frees sprites no longer shown (the asset loader's clean-up).</summary>
    public Action? unloadUnusedAssets;

    private static object? BuiltIn(string key)
    {
        foreach (var (k, v) in RemoteConfigDefaults.Scalars)
            if (k == key) return v;
        return null;
    }

    private int m_inGameBottomMask = -1;
    private readonly GameWorld m_world;

    private BoardLinks(GameWorld world) => m_world = world;

    /// <summary>The layer mask of every probe.</summary>
    public int m_inGameBottomLayer
    {
        get
        {
            if (m_inGameBottomMask < 0) m_inGameBottomMask = m_world.Layers.GetMask(InGameBottomLayerName);
            return m_inGameBottomMask;
        }
    }

    /// <summary>The links of a world, made on first use.</summary>
    public static BoardLinks For(GameWorld world)
    {
        var links = world.GetSingleton<BoardLinks>();
        if (links == null)
        {
            links = new BoardLinks(world);
            world.SetSingleton(links);
        }
        return links;
    }

    public static BoardLinks Current => For(GameWorld.Current);

    /// <summary>The player's level (0 with no profile).</summary>
    internal static int PlayerLevel => PlayerManager.Instance?.playerProfile?.Level ?? 0;

    /// <summary>Whether a tutorial is done; with no player at all there is nothing to teach.</summary>
    internal static bool IsTutorialComplete(PlayerProfile.TutorialType type)
    {
        var pm = PlayerManager.Instance;
        return pm?.playerProfile == null || pm.IsTutorialComplete(type);
    }

    internal static void CompleteTutorial(PlayerProfile.TutorialType type)
    {
        var pm = PlayerManager.Instance;
        if (pm?.playerProfile != null) pm.CompleteTutorial(type);
    }

    internal static bool IsTutorialLevel(PlayerProfile.TutorialType type)
    {
        var level = Current.getLevelForTutorial(type);
        return level >= 0 && level == PlayerLevel;
    }
}
