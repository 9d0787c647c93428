using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.UI;

/// <summary>
/// Base of the full screens. <see cref="MenuManager"/> shows one at a time by name; a screen borrows popups from
/// <see cref="PopupsManager"/> into <see cref="m_activePopup"/> and gives them back in its result callback.
/// Screens poll the back key themselves, and only while they hold no popup.
/// </summary>
public class MenuScreen : Component, IClickHandler
{
    private static readonly Vector3 AsidePosition = new(99999, 99999, 0);

    public AnimatedUI[] m_animatedInOutWidgets = Array.Empty<AnimatedUI>();

    /// <summary>Seconds of a widget's tween when the widget names none of its own.</summary>
    public float m_animatedWidgetsDuration = 0.3f;

    /// <summary>Where this screen's popups are placed.</summary>
    public Transform? m_popupsLocator;

    /// <summary>The popup this screen has borrowed and shows.</summary>
    public MenuPopup? m_activePopup;

    public Canvas? m_canvas;

    /// <summary>Hide by moving aside instead of deactivating (the screen keeps running while hidden).</summary>
    public bool m_disableCanvasInsteadOfDisabling;

    protected override void Awake()
    {
        MenuWiring.WireButtons(this);
        m_animatedInOutWidgets = MenuWiring.CollectWidgets(this);
        m_canvas = GetComponent<Canvas>();
        m_popupsLocator ??= transform;
    }

    /// <summary>Brings the screen into view and plays its widgets in. The base does not read <paramref name="args"/>.</summary>
    public virtual void Show(object[]? args)
    {
        if (m_disableCanvasInsteadOfDisabling)
        {
            transform.localPosition = Vector3.Zero;
            transform.localScale = Vector3.One;
        }
        else
        {
            gameObject.SetActive(true);
        }
        PlayAnimatedWidgets(true);
    }

    /// <summary>Closes a held popup at once (its borrower hears none), then takes the screen away at once.</summary>
    public virtual void Hide()
    {
        ClosePopupImmediately(this, ref m_activePopup);
        if (!m_disableCanvasInsteadOfDisabling)
        {
            gameObject.SetActive(false);
        }
        else
        {
            transform.localPosition = AsidePosition;
            transform.localScale = Vector3.Zero;
        }
    }

    /// <summary>Every button of the screen reports its object name here.</summary>
    public virtual void ClickHandler(string buttonName)
    {
    }

    public virtual void PlayAnimatedWidgets(bool show)
    {
        foreach (var widget in m_animatedInOutWidgets)
        {
            if (!MenuWiring.IsLive(widget) || widget.m_ignoreOnScreenLevel) continue;
            widget.Play(show, widget.m_autoPlayDuration > 0 ? widget.m_autoPlayDuration : m_animatedWidgetsDuration);
        }
    }

    /// <summary>Whether the back key was released this frame while the screen holds no popup.</summary>
    protected bool IsBackKeyReleased() => m_activePopup == null && MenuWiring.BackKeyReleased(this);

    /// <summary>
    /// Closes a borrowed popup with no sound and the result none; when the borrower's callback did not give it
    /// back, it is given back here, so it ends in the manager once either way.
    /// </summary>
    internal static void ClosePopupImmediately(Component holder, ref MenuPopup? activePopup)
    {
        var popup = activePopup;
        if (popup == null) return;
        if (!popup.IsDestroyed) popup.Hide(false, true, null);
        if (activePopup != popup) return;
        if (!popup.IsDestroyed)
        {
            var manager = PopupsManager.Instance;
            if (manager != null) manager.ReturnPopup(popup);
            else Debug.LogError($"'{holder.gameObject.name}' cannot give popup '{popup.gameObject.name}' back: no popups manager.");
        }
        activePopup = null;
    }
}
