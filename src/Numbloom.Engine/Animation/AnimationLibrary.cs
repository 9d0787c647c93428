namespace Numbloom.Engine;

/// <summary>
/// The skeletons of one world, loaded on first use from &lt;assets&gt;/animations/&lt;name&gt;.json and kept. A
/// missing or unreadable file is reported once and gives an empty skeleton that draws nothing but still plays
/// (stand-in clips complete), so the game never waits on art that is not there.
/// </summary>
public sealed class AnimationLibrary
{
    private readonly GameWorld m_world;
    private readonly Dictionary<string, SkeletonData> m_loaded = new(StringComparer.Ordinal);
    private string? m_assetsFolder;
    private bool m_searched;

    public AnimationLibrary(GameWorld world) => m_world = world;

    /// <summary>The world's library, made on first use.</summary>
    public static AnimationLibrary For(GameWorld world)
    {
        var lib = world.Services.Get<AnimationLibrary>();
        if (lib == null)
        {
            lib = new AnimationLibrary(world);
            world.Services.Set(lib);
        }
        return lib;
    }

    /// <summary>
    /// The assets folder (the one holding animations/). Set by the host or a test; when unset, the nearest
    /// assets folder above the executable is used.
    /// </summary>
    public string? assetsFolder
    {
        get
        {
            if (m_assetsFolder == null && !m_searched)
            {
                m_searched = true;
                m_assetsFolder = AssetFolderSearch.FindAssetsFolder("animations");
            }
            return m_assetsFolder;
        }
        set
        {
            m_assetsFolder = value;
            m_searched = true;
        }
    }

    /// <summary>The named skeleton, loading it on first use; never none.</summary>
    public SkeletonData Get(string name)
    {
        name ??= "";
        lock (m_loaded)
        {
            if (m_loaded.TryGetValue(name, out var data)) return data;
            data = Load(name);
            m_loaded[name] = data;
            return data;
        }
    }

    /// <summary>Adds or replaces a skeleton from JSON text (tests and tools build skeletons this way).</summary>
    public SkeletonData AddJson(string name, string json)
    {
        var data = SkeletonJson.Parse(name, json, Error);
        lock (m_loaded) m_loaded[name] = data;
        return data;
    }

    private SkeletonData Load(string name)
    {
        if (!AssetFolderSearch.IsPlainName(name))
        {
            Error($"Skeleton name '{name}' is not a plain file name; nothing is drawn for it.");
            return SkeletonData.Empty(name);
        }
        var folder = assetsFolder;
        if (folder == null)
        {
            Error($"Skeleton '{name}': no assets folder with animations/ was found; nothing is drawn for it.");
            return SkeletonData.Empty(name);
        }
        var path = Path.Combine(folder, "animations", name + ".json");
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"Skeleton '{name}' could not be read ({e.GetType().Name}: {e.Message}); nothing is drawn for it.");
            return SkeletonData.Empty(name);
        }
        return SkeletonJson.Parse(name, json, Error);
    }

    private void Error(string message) => m_world.Log.Write(LogLevel.Error, message);
}
