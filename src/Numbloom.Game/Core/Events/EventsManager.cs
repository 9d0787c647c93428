using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Events;

/// <summary>
/// Four game-wide notifications between components that do not know each other. The listeners live in the
/// current world, so two worlds running side by side never call each other's listeners. Adding and removing are
/// safe from any thread; raises run on the main thread over the listeners registered when the raise began, and a
/// listener that throws is logged without keeping the others from being called.
/// </summary>
public static class EventsManager
{
    public delegate void ShowScreen(string name);

    /// <summary>A tutorial step was shown (<paramref name="complete"/> false) or finished (true).</summary>
    public delegate void TutorialShown(PlayerProfile.TutorialType type, bool complete);

    public delegate void LanguageChanged(string newLanguage);

    public delegate void ShowCatAccessoryEffect();

    /// <summary>The name of the screen just shown.</summary>
    public static event ShowScreen? OnShowScreen
    {
        add => Add(HubOrNull(true), static h => ref h.m_showScreen, value);
        remove => Remove(HubOrNull(false), static h => ref h.m_showScreen, value);
    }

    public static event TutorialShown? OnTutorialShown
    {
        add => Add(HubOrNull(true), static h => ref h.m_tutorialShown, value);
        remove => Remove(HubOrNull(false), static h => ref h.m_tutorialShown, value);
    }

    /// <summary>The profile's language after a change.</summary>
    public static event LanguageChanged? OnLanguageChanged
    {
        add => Add(HubOrNull(true), static h => ref h.m_languageChanged, value);
        remove => Remove(HubOrNull(false), static h => ref h.m_languageChanged, value);
    }

    public static event ShowCatAccessoryEffect? OnShowCatAccessoryEffect
    {
        add => Add(HubOrNull(true), static h => ref h.m_showCatAccessoryEffect, value);
        remove => Remove(HubOrNull(false), static h => ref h.m_showCatAccessoryEffect, value);
    }

    public static void RaiseOnShowScreen(string name)
    {
        var handlers = HubOrNull(false)?.m_showScreen;
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(name); }
            catch (Exception e) { LogFailure(nameof(OnShowScreen), h, e); }
        }
    }

    public static void RaiseOnShowTutorial(PlayerProfile.TutorialType type, bool complete)
    {
        var handlers = HubOrNull(false)?.m_tutorialShown;
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(type, complete); }
            catch (Exception e) { LogFailure(nameof(OnTutorialShown), h, e); }
        }
    }

    public static void RaiseOnLanguageChanged(string newLanguage)
    {
        var handlers = HubOrNull(false)?.m_languageChanged;
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(newLanguage); }
            catch (Exception e) { LogFailure(nameof(OnLanguageChanged), h, e); }
        }
    }

    public static void RaiseShowCatAccessoryEffect()
    {
        var handlers = HubOrNull(false)?.m_showCatAccessoryEffect;
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { LogFailure(nameof(OnShowCatAccessoryEffect), h, e); }
        }
    }

    private static void LogFailure(string evt, Delegate handler, Exception e) =>
        Debug.LogError($"{evt} listener {handler.Method.DeclaringType?.Name}.{handler.Method.Name} threw {e.GetType().Name}: {e.Message}");

    // ---- the lists of one world ----

    /// <summary>One world's listeners; each field is replaced whole on every add or remove.</summary>
    internal sealed class Hub
    {
        internal ShowScreen? m_showScreen;
        internal TutorialShown? m_tutorialShown;
        internal LanguageChanged? m_languageChanged;
        internal ShowCatAccessoryEffect? m_showCatAccessoryEffect;
    }

    private static readonly object s_createLock = new();

    private static Hub? HubOrNull(bool create)
    {
        var world = GameWorld.CurrentOrNull;
        if (world == null)
        {
            if (create) Debug.LogError("EventsManager: no game world is current; the listener is not registered.");
            return null;
        }
        var hub = world.GetSingleton<Hub>();
        if (hub != null || !create) return hub;
        lock (s_createLock)
        {
            hub = world.GetSingleton<Hub>();
            if (hub == null)
            {
                hub = new Hub();
                world.SetSingleton(hub);
            }
            return hub;
        }
    }

    private delegate ref T? FieldOf<T>(Hub hub) where T : Delegate;

    private static void Add<T>(Hub? hub, FieldOf<T> fieldOf, T? handler) where T : Delegate
    {
        if (hub == null || handler == null) return;
        ref var field = ref fieldOf(hub);
        T? current = field, seen;
        do
        {
            seen = current;
            var next = (T)Delegate.Combine(seen, handler);
            current = Interlocked.CompareExchange(ref field, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    private static void Remove<T>(Hub? hub, FieldOf<T> fieldOf, T? handler) where T : Delegate
    {
        if (hub == null || handler == null) return;
        ref var field = ref fieldOf(hub);
        T? current = field, seen;
        do
        {
            seen = current;
            // Delegate.Remove takes out the last registration equal to the handler, or leaves the list as it is.
            var next = (T?)Delegate.Remove(seen, handler);
            current = Interlocked.CompareExchange(ref field, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
