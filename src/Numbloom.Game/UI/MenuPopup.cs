using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.UI;

/// <summary>
/// Base of every popup. A popup is lent by <see cref="PopupsManager"/> to the screen that opens it, shown with a
/// result callback, and answers once through <see cref="PopUpResult"/>: its widgets play out, and after
/// <see cref="m_animatedWidgetsDuration"/> it is inactive and the borrower hears the result.
/// </summary>
public class MenuPopup : Component, IClickHandler
{
    public AnimatedUI[] m_animatedWidgets = Array.Empty<AnimatedUI>();

    /// <summary>Seconds of the open and close tweens, and of the shown and close delays.</summary>
    public float m_animatedWidgetsDuration = 0.3f;

    public string m_audioIn = "PopupOpen";
    public string m_audioOut = "PopupClose";

    /// <summary>The borrower's result callback of the current showing; cleared once called.</summary>
    public Action<object?>? onPopupResult;

    /// <summary>Called with the popup's object once the open tweens have had their time.</summary>
    public Action<object?>? onPopupShown;

    // Bumped by every show, so a close or shown delay left over from an earlier showing never acts on this one.
    private int m_showing;

    // The showing whose animated close is under way; a second request for it would be dropped anyway, sound and all.
    private int m_closing = -1;

    protected override void Awake()
    {
        MenuWiring.WireButtons(this);
        m_animatedWidgets = MenuWiring.CollectWidgets(this);
    }

    /// <summary>Activates the popup, keeps the result callback, plays the widgets in and the opening sound.</summary>
    public virtual void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        gameObject.SetActive(true);
        m_showing++;
        this.onPopupResult = onPopupResult;
        PlayWidgets(true);
        this.onPopupShown = onPopupShown;
        if (onPopupShown != null && gameObject.activeInHierarchy) StartCoroutine(ShownAfterDelay(m_showing));
        if (!string.IsNullOrEmpty(m_audioIn)) SoundManager.Instance?.Play(m_audioIn);
    }

    /// <summary>The normal way to answer: the closing sound, the widgets out, then the result.</summary>
    public virtual void PopUpResult(object? result) => Hide(true, false, result);

    /// <summary>
    /// Closes the popup. Animated: the result arrives after the close delay, the popup already inactive. Immediate:
    /// the result arrives at once, then the popup is deactivated.
    /// </summary>
    public virtual void Hide(bool playSound, bool immediate, object? result)
    {
        if (!immediate && m_closing == m_showing && gameObject.activeInHierarchy) return;
        // Already closed and answered: a late answer (a stray click or key) has nothing left to close.
        if (!gameObject.activeInHierarchy && onPopupResult == null) return;
        if (playSound && !string.IsNullOrEmpty(m_audioOut)) SoundManager.Instance?.Play(m_audioOut);
        if (!immediate && gameObject.activeInHierarchy)
        {
            PlayWidgets(false);
            m_closing = m_showing;
            StartCoroutine(CloseAfterDelay(m_showing, result));
            return;
        }
        if (!immediate)
        {
            // Nothing can run a delay on an inactive popup: close it now, inactive before the answer as usual.
            if (gameObject.activeSelf) gameObject.SetActive(false);
            Answer(result);
            return;
        }
        var showing = m_showing;
        Answer(result);
        // The callback may have returned this popup and lent it out again for a new showing; leave that one open.
        if (showing == m_showing && gameObject.activeSelf) gameObject.SetActive(false);
    }

    /// <summary>Every button of the popup reports its object name here.</summary>
    public virtual void ClickHandler(string buttonName)
    {
    }

    private IEnumerator ShownAfterDelay(int showing)
    {
        yield return Wait.Seconds(m_animatedWidgetsDuration);
        if (showing != m_showing) yield break;
        var shown = onPopupShown;
        onPopupShown = null;
        if (shown != null) MenuWiring.Safe($"{GetType().Name} shown callback", () => shown(gameObject));
    }

    private IEnumerator CloseAfterDelay(int showing, object? result)
    {
        yield return Wait.Seconds(m_animatedWidgetsDuration);
        if (showing != m_showing) yield break;
        // Deactivating ends every other pending close and shown delay of this popup.
        gameObject.SetActive(false);
        Answer(result);
    }

    private void Answer(object? result)
    {
        var callback = onPopupResult;
        onPopupResult = null;
        if (callback != null) MenuWiring.Safe($"{GetType().Name} result callback", () => callback(result));
    }

    private void PlayWidgets(bool show)
    {
        foreach (var widget in m_animatedWidgets)
            if (MenuWiring.IsLive(widget)) widget.Play(show, m_animatedWidgetsDuration);
    }

    /// <summary>Whether the back key was released this frame (popups answer it as their close button would).</summary>
    protected bool IsBackKeyReleased() => MenuWiring.BackKeyReleased(this);
}
