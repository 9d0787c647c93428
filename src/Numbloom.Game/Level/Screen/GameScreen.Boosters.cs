using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Boosters;
using Numbloom.Game.UI;

namespace Numbloom.Game.Level.Screen;

// The booster side of the in-level screen: the buying popups the bar opens, and the aims drawn over the board
// while a booster is held.
public sealed partial class GameScreen : IBoosterScreen
{
    /// <summary>The bomb aim covers the 3 × 3 slots of the large blast.</summary>
    public static readonly Vector2 BombAimSize = new(480, 480);

    /// <summary>The row highlights, by the board's row number.</summary>
    public Image?[] m_boosterLinesHorizontal = Array.Empty<Image?>();
    public RectTransform? m_boosterBomb;
    public RectTransform? m_boosterHammer;

    /// <summary>Row highlights the screen is built with (the board's default height).</summary>
    public const int BoosterLineRows = 8;

    /// <summary>Opacity of the highlighted row.</summary>
    public const float BoosterLineAlpha = 0.25f;

    /// <summary>
    /// Opens the reminder to use a booster and pauses the level under it; the reminder's close resumes it. Nothing opens
    /// while a tutorial plays, outside play, while a popup is held or when the reminder is lent: the answer false then
    /// tells the controller not to wait for it.
    /// </summary>
    public bool ShowBoosterReminder(PlayerProfile.BoosterType boosterType)
    {
        if (IsTutorialPlaying() || m_inGame?.IsInGame() != true || m_activePopup != null) return false;
        var index = (int)boosterType - 1;
        if (index < 0 || index >= m_boosterSprites.Length) return false;
        var popup = UI.PopupsManager.Instance?.GetPopup(BoosterReminderPopupName, m_popupsLocator);
        if (popup == null) return false;
        m_activePopup = popup;
        m_isPaused = true;
        m_inGame.Pause(true);
        UpdateTimerAnimation(true, m_timerAnimationCurrentAnimation);
        popup.Show(OnBoosterReminderClosed, [m_boosterSprites[index]]);
        return true;
    }

    // ---- booster popups ----

    /// <summary>Opens a booster-buying popup (the bar's tap on an empty slot); the level waits under it.</summary>
    public void ShowBoostersPopup(string name) => OpenBoosterPopup(name, OnBuyBoostersClosed);

    /// <summary>Opens the popup of a locked booster; the level waits under it.</summary>
    public void ShowBoostersLockedPopup(string name) => OpenBoosterPopup(name, OnBoostersLockedClosed);

    private void OpenBoosterPopup(string name, Action<object?> onResult)
    {
        if (BoosterPopupsBlocked() || m_inGame?.IsInGame() != true || m_activePopup != null) return;
        var popup = PopupsManager.Instance?.GetPopup(name, m_popupsLocator);
        if (popup == null)
        {
            Debug.LogWarning($"GameScreen: popup '{name}' is not available.");
            return;
        }
        m_activePopup = popup;
        m_isPaused = true;
        m_inGame?.Pause(true);
        UpdateTimerAnimation(true, m_timerAnimationCurrentAnimation);
        popup.Show(onResult);
    }

    /// <summary>
    /// The buying popup's answer, [bought or closed, pack]: a pack the player could not pay for sends them to the
    /// shop, where the level waits; anything else resumes it.
    /// </summary>
    public void OnBuyBoostersClosed(object? result)
    {
        GiveBackPopup();
        if (result is object[] { Length: >= 1 } answer && answer[0] is false)
        {
            StartCoroutine(GoToShopDelayed(m_animatedWidgetsDuration, ReasonBooster));
            return;
        }
        ResumeAfterBoosterPopup();
    }

    public void OnBoostersLockedClosed(object? result)
    {
        GiveBackPopup();
        ResumeAfterBoosterPopup();
    }

    public void OnBoosterReminderClosed(object? result)
    {
        GiveBackPopup();
        ResumeAfterBoosterPopup();
    }

    private void ResumeAfterBoosterPopup()
    {
        m_isPaused = false;
        UpdateTimerAnimation(false, m_timerAnimationCurrentAnimation);
        m_inGame?.Pause(false);
    }

    /// <summary>No booster popup opens over a tutorial (on the first level, until its last merge step is done).</summary>
    private bool BoosterPopupsBlocked() => IsTutorialPlaying();

    // ---- aims ----

    public void ShowBoosterLineHorizontal(int lineIndex)
    {
        // Laid over the rows when shown: before play the intro's zoom has the board elsewhere.
        if (lineIndex >= 0) PlaceBoosterLines();
        for (var i = 0; i < m_boosterLinesHorizontal.Length; i++)
        {
            var image = m_boosterLinesHorizontal[i];
            if (image == null) continue;
            image.color = image.color.WithAlpha(i == lineIndex ? BoosterLineAlpha : 0f);
        }
    }

    public void ShowBoosterBomb(Vector3 screenPosition, bool show) => ShowAim(m_boosterBomb, screenPosition, show);

    public void ShowBoosterHammer(Vector3 screenPosition, bool show) => ShowAim(m_boosterHammer, screenPosition, show);

    private static void ShowAim(RectTransform? aim, Vector3 screenPosition, bool show)
    {
        if (aim == null) return;
        if (aim.gameObject.activeSelf != show) aim.gameObject.SetActive(show);
        // UI world space is the screen in canvas units, so the screen point only needs the parent's local space.
        var local = aim.parent != null ? aim.parent.InverseTransformPoint(new Vector3(screenPosition.X, screenPosition.Y, 0f)) : screenPosition;
        aim.localPosition = new Vector3(local.X, local.Y, 0f);
    }

    /// <summary>A level starts: no aim shown, the bomb aim sized for its blast.</summary>
    private void PrepareBoosterAims()
    {
        ClearBoosterAims();
        if (m_boosterBomb != null) m_boosterBomb.sizeDelta = BombAimSize;
    }

    /// <summary>Every aim away (level start, won, lost).</summary>
    private void ClearBoosterAims()
    {
        ShowBoosterLineHorizontal(-1);
        ShowBoosterBomb(Vector3.Zero, false);
        ShowBoosterHammer(Vector3.Zero, false);
    }

    /// <summary>Lays each row highlight over its row of the board, through the board's camera.</summary>
    private void PlaceBoosterLines()
    {
        var board = InGameManager.Instance?.m_board;
        var camera = Core.GameMgr.Instance?.topCamera;
        if (board == null || camera == null) return;
        var x = board.transform.position.X;
        var halfWidth = board.m_width / 2f;
        for (var i = 0; i < m_boosterLinesHorizontal.Length && i < board.m_height; i++)
        {
            var image = m_boosterLinesHorizontal[i];
            var parent = image?.rectTransform.parent;
            if (image == null || parent == null) continue;
            var y = board.GetHorozintalLineHeight(i);
            var left = parent.InverseTransformPoint(camera.WorldToScreenPoint(new Vector3(x - halfWidth, y - 0.5f, 0f)));
            var right = parent.InverseTransformPoint(camera.WorldToScreenPoint(new Vector3(x + halfWidth, y + 0.5f, 0f)));
            var rect = image.rectTransform;
            rect.sizeDelta = new Vector2(MathF.Abs(right.X - left.X), MathF.Abs(right.Y - left.Y));
            rect.localPosition = new Vector3((left.X + right.X) / 2f, (left.Y + right.Y) / 2f, 0f);
        }
    }
}
