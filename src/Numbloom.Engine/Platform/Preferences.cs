namespace Numbloom.Engine;

/// <summary>The key-value preferences store of texts and integers (the profile and a few flags live here).</summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to disk.</summary>
    void Save();
}

/// <summary>A preferences store that lives only in memory (tests, and the fallback when nothing else is set).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);

    public int saveCount { get; private set; }

    public bool HasKey(string key) => m_strings.ContainsKey(key) || m_ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => m_strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        m_ints.Remove(key);
        m_strings[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0) => m_ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        m_strings.Remove(key);
        m_ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        m_strings.Remove(key);
        m_ints.Remove(key);
    }

    public void DeleteAll()
    {
        m_strings.Clear();
        m_ints.Clear();
    }

    public void Save() => saveCount++;
}

/// <summary>Static access to the current world's preferences (in memory when none is set).</summary>
public static class PlayerPrefs
{
    private static IPreferences S
    {
        get
        {
            var w = GameWorld.Current;
            var p = w.Services.Get<IPreferences>();
            if (p == null)
            {
                p = new MemoryPreferences();
                w.Services.Set(p);
            }
            return p;
        }
    }

    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
