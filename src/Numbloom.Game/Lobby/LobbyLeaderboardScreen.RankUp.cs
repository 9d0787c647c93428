/*
 * Runs the climb as a small state machine: PlayerScale, PlayerMoving, PlayerLanding, Done and back
 * to Idle. RefreshLeaderboard starts it after setting m_newPlayerRank and m_playerUIElement, and
 * UpdateRankUp advances it once per frame. SetAnimState restarts the state's clock and does the
 * entry work. During the climb the player's row is kept out of m_activeLeaderboards, and the
 * layout and scroll are switched off so that rows can be placed by hand. EnterDone inserts the row
 * and stores the new rank before EnterIdle gives control back to the layout.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Features.LiveEvents;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Lobby;

// The climb: the player's row lifts out of its old place, flies up past the opponents it overtook while the list
// scrolls after it, and lands in its new place, pushing the rows below down by one.
public sealed partial class LobbyLeaderboardScreen
{
    public enum AnimState { Idle = 0, PlayerScale = 1, PlayerMoving = 2, PlayerLanding = 3, Done = 4 }

    public const string LandingEffect = "fx_leaderbord";

    private static readonly string[] s_allTabs =
        [LobbyScreen.ShopTab, LobbyScreen.MainTab, LobbyScreen.LeaderboardTab, LobbyScreen.CollectionsTab, LobbyScreen.RoomsTab];

    public AnimState m_animState = AnimState.Idle;
    /// <summary>
    /// Seconds since the current state began; SetAnimState sets it to 0, so the times tested in
    /// UpdateRankUp count from the start of their own state.
    /// </summary>
    public float m_animStateTimer;
    /// <summary>
    /// One-shot guards for the landing, cleared in EnterPlayerScale, because the landing's time
    /// checks stay true over several frames.
    /// </summary>
    public bool m_particleSpawned, m_animatedPlayerTileSoundPlayed;
    public float m_gridAnimTimeMultiplier, m_gridMaxHeight, m_playerMoveDuration;
    /// <summary>
    /// Places of the rows from m_newPlayerRank on, noted as the landing begins: entry i belongs to
    /// m_activeLeaderboards[m_newPlayerRank + i].
    /// </summary>
    public readonly List<Vector2> m_opponentsStartPositions = new();
    public Vector2 m_playerStartScalePosition, m_playerStartPosition, m_playerTargetPosition, m_gridStartPosition, m_gridTargetPosition;
    public LeaderboardUIElement? m_playerUIElement;
    /// <summary>
    /// Counted from 0, with lower being better; it must be set before the PlayerScale state is
    /// entered.
    /// </summary>
    public int m_newPlayerRank;

    /// <summary>Where the landing's sparkle shows (moved to the player's row).</summary>
    public RectTransform? m_effectLocator;

    public AnimState animState => m_animState;

    // One row's step down the list: its height and the gap to the next.
    private float RowStep => (m_playerUIElement?.transform is RectTransform r ? r.sizeDelta.Y : 130f) + (m_leaderboardParent?.spacing ?? 0);

    /// <summary>
    /// For a RectTransform the place is relative to its anchors, so two rows' places compare only
    /// if their anchors and pivots match.
    /// </summary>
    private static Vector2 PositionOf(Component row) => row.transform is RectTransform r ? r.anchoredPosition : new Vector2(row.transform.localPosition.X, row.transform.localPosition.Y);

    private static void Place(Component row, Vector2 at)
    {
        if (row.transform is RectTransform r) r.anchoredPosition = at;
        else row.transform.localPosition = new Vector3(at, 0);
    }

    /// <summary>
    /// The entry work may itself change the state (PlayerScale to Done, Done to Idle), so nothing
    /// may follow the switch that relies on the state passed in.
    /// </summary>
    public void SetAnimState(AnimState state)
    {
        m_animState = state;
        m_animStateTimer = 0;
        switch (state)
        {
            case AnimState.Idle: EnterIdle(); break;
            case AnimState.PlayerScale: EnterPlayerScale(); break;
            case AnimState.PlayerLanding:
                m_opponentsStartPositions.Clear();
                // Noted once, so that each frame eases from a fixed place instead of adding to the
                // last frame's shift.
                for (var i = m_newPlayerRank; i < m_activeLeaderboards.Count; i++) m_opponentsStartPositions.Add(PositionOf(m_activeLeaderboards[i]));
                break;
            case AnimState.Done: EnterDone(); break;
        }
    }

    private void EnterIdle()
    {
        // A row still set aside (the page left mid-climb) goes back to its pool rather than getting lost.
        if (m_playerUIElement != null && !m_activeLeaderboards.Contains(m_playerUIElement))
        {
            m_playerUIElement.gameObject.SetActive(false);
            PoolsManager.Instance?.ReturnObjectToPool(m_playerUIElement.gameObject);
        }
        // After a finished climb the row is already in m_activeLeaderboards, so dropping this
        // reference loses nothing: ClearLeaderboard returns it from the list.
        m_playerUIElement = null;
        if (m_leaderboardScroll != null) m_leaderboardScroll.enabled = true;
        if (m_leaderboardParent != null) m_leaderboardParent.enabled = true;
        // An open popup keeps the page frozen; its own closing frees the scrolling.
        if (m_activePopup == null) pager?.EnableScrolling(true);
        pager?.DisableButtons(null);
    }

    private void EnterPlayerScale()
    {
        var row = m_playerUIElement;
        var profile = PlayerManager.Instance?.playerProfile;
        var layout = m_leaderboardParent;
        var rows = m_activeLeaderboards.Count;
        if (row == null || profile == null || layout == null || rows == 0)
        {
            // Alone on the page: nothing to climb past.
            if (profile != null) profile.CurrentEventRank = m_newPlayerRank;
            if (row != null) row.gameObject.SetActive(true);
            // Done still inserts the row, if there is one, and then goes to Idle, so the page ends
            // in the same state as after a full climb.
            SetAnimState(AnimState.Done);
            return;
        }
        m_particleSpawned = false;
        m_animatedPlayerTileSoundPlayed = false;
        // Negative for a climb: from rank 7 to rank 4 gives -3. Both timing helpers take it with
        // that sign.
        var climb = m_newPlayerRank - profile.CurrentEventRank;
        m_playerMoveDuration = LiveEventTexts.MoveDuration(climb);
        row.transform.SetParent(layout.transform, false);
        row.transform.localScale = Vector3.One;
        row.gameObject.SetActive(true);
        var rowHeight = row.transform is RectTransform rr ? rr.sizeDelta.Y : 130f;
        var viewHeight = m_leaderboardScroll?.viewport?.rect.height ?? (m_leaderboardScroll?.transform as RectTransform)?.rect.height ?? 0f;
        // How far the list can scroll. The extra row height makes room for the player's row, which
        // RefreshLeaderboard did not activate before rebuilding the layout. A list 2600 high in a
        // view of 1000 with rows of 130 gives 1730.
        m_gridMaxHeight = Math.Max(0, layout.preferredSize.Y - viewHeight + rowHeight);
        if (m_leaderboardScroll != null) m_leaderboardScroll.enabled = false;
        // An active layout would put the rows back in their places and undo the movement set by
        // hand.
        layout.enabled = false;
        pager?.EnableScrolling(false);
        pager?.DisableButtons(s_allTabs);
        // Last among its siblings, the row is drawn over the opponents it flies past.
        row.transform.SetAsLastSibling();
        // The rows' places are the layout's: the player's row takes the same anchors so a place means the same spot.
        if (row.transform is RectTransform moving && m_activeLeaderboards[0].transform is RectTransform laid)
        {
            moving.anchorMin = laid.anchorMin;
            moving.anchorMax = laid.anchorMax;
            moving.pivot = laid.pivot;
        }
        // The stored rank may lie past the end, as the list lacks the player's row: old rank 9
        // with 9 rows starts from row 8.
        m_playerStartPosition = PositionOf(m_activeLeaderboards[Math.Min(profile.CurrentEventRank, rows - 1)]);
        Place(row, m_playerStartPosition);
        // Y grows upwards, so the row first dips by half its height, 65 for a row of 130, before
        // it flies.
        m_playerStartScalePosition = m_playerStartPosition - new Vector2(0, rowHeight / 2);
        m_gridStartPosition = layout.rectTransform.anchoredPosition;
        // The new rank's share of the scroll range: rank 10 among 23 rows gives 10 / 20 = 0.5,
        // half of m_gridMaxHeight. With three rows or fewer the list goes to its top, which also
        // avoids dividing by zero.
        var share = rows > 3 ? Math.Clamp((float)m_newPlayerRank / (rows - 3), 0f, 1f) : 0f;
        m_gridTargetPosition = new Vector2(0, Math.Clamp(m_gridMaxHeight * share, 0, m_gridMaxHeight));
        m_gridAnimTimeMultiplier = LiveEventTexts.GridTimeMultiplier(climb);
        // The row that now holds the new rank marks the target, since it will move down on
        // landing. If the new rank comes after the last row, the target is one step below that
        // row.
        m_playerTargetPosition = m_newPlayerRank < rows
            ? PositionOf(m_activeLeaderboards[m_newPlayerRank])
            : PositionOf(m_activeLeaderboards[rows - 1]) - new Vector2(0, RowStep);
        SoundManager.Instance?.Play("SelectBgRating");
    }

    private void EnterDone()
    {
        var profile = PlayerManager.Instance?.playerProfile;
        // The rank is stored at the end, so a climb cut short by leaving the page is still due,
        // and plays again, at the next visit.
        if (profile != null) profile.CurrentEventRank = m_newPlayerRank;
        var row = m_playerUIElement;
        if (row != null)
        {
            row.transform.localScale = Vector3.One;
            // The layout places its children in sibling order, so the row has to leave the last
            // position it was given for the flight before EnterIdle enables the layout.
            row.transform.SetSiblingIndex(Math.Min(m_newPlayerRank, m_activeLeaderboards.Count));
            // Must come before the change to Idle: EnterIdle sends a player's row it does not find
            // in the list back to the pool.
            m_activeLeaderboards.Insert(Math.Clamp(m_newPlayerRank, 0, m_activeLeaderboards.Count), row);
        }
        SetAnimState(AnimState.Idle);
    }

    private void UpdateRankUp(float dt)
    {
        if (m_animState == AnimState.Idle) return;
        m_animStateTimer += dt;
        var t = m_animStateTimer;
        var row = m_playerUIElement;
        // Without a row there is nothing to move; Idle gives scrolling and buttons back instead of
        // leaving the page locked.
        if (row == null)
        {
            SetAnimState(AnimState.Idle);
            return;
        }
        switch (m_animState)
        {
            case AnimState.PlayerScale:
                // Time is capped at 0.4 s, so a long frame still ends exactly on the dip's lowest
                // place, where the flight starts.
                Place(row, VellEasing.EaseVector2(m_playerStartPosition, m_playerStartScalePosition, Math.Min(t, 0.4f), 0.4f, VellEasingType.IN_BACK));
                if (t < 0.4f) row.transform.localScale = Scale(VellEasing.EaseFloat(1f, 1.2f, t, 0.4f, VellEasingType.OUT_BACK));
                if (t >= 0.4f) SetAnimState(AnimState.PlayerMoving);
                break;
            case AnimState.PlayerMoving:
                {
                    var gridTime = m_playerMoveDuration * m_gridAnimTimeMultiplier;
                    Place(row, VellEasing.EaseVector2(m_playerStartScalePosition, m_playerTargetPosition, Math.Min(t, m_playerMoveDuration), m_playerMoveDuration, VellEasingType.IN_CUBIC));
                    if (m_leaderboardParent != null)
                        m_leaderboardParent.rectTransform.anchoredPosition =
                            VellEasing.EaseVector2(m_gridStartPosition, m_gridTargetPosition, Math.Min(t, gridTime), gridTime, VellEasingType.IN_CUBIC);
                    // The state ends with the list's scroll, not with the row's flight. For a
                    // duration of 1 s and a multiplier of 1.5, the row arrives at 1 s and waits
                    // until 1.5 s.
                    if (t >= gridTime) SetAnimState(AnimState.PlayerLanding);
                    break;
                }
            case AnimState.PlayerLanding:
                {
                    var step = RowStep;
                    // Opponents make room during the first 0.2 s, a full row step each; the second
                    // bound keeps the index inside the list.
                    for (var i = 0; i < m_opponentsStartPositions.Count && m_newPlayerRank + i < m_activeLeaderboards.Count; i++)
                    {
                        var from = m_opponentsStartPositions[i];
                        Place(m_activeLeaderboards[m_newPlayerRank + i], VellEasing.EaseVector2(from, from - new Vector2(0, step), Math.Min(t, 0.2f), 0.2f, VellEasingType.LINEAR));
                    }
                    // The row swells from 1.2 to 1.6 in 0.2 s and shrinks to 1 in the next 0.2 s.
                    // The sound plays at the turn, the sparkle at 0.3 s, and the state ends at 0.4
                    // s.
                    if (t < 0.2f) row.transform.localScale = Scale(VellEasing.EaseFloat(1.2f, 1.6f, t, 0.2f, VellEasingType.OUT_BACK));
                    else
                    {
                        if (!m_animatedPlayerTileSoundPlayed)
                        {
                            m_animatedPlayerTileSoundPlayed = true;
                            SoundManager.Instance?.Play("WinRating");
                        }
                        row.transform.localScale = Scale(VellEasing.EaseFloat(1.6f, 1f, Math.Min(t - 0.2f, 0.2f), 0.2f, VellEasingType.OUT_BACK));
                    }
                    if (t >= 0.3f && !m_particleSpawned)
                    {
                        m_particleSpawned = true;
                        SpawnLandingEffect(row);
                    }
                    if (t >= 0.4f) SetAnimState(AnimState.Done);
                    break;
                }
        }
    }

    private static Vector3 Scale(float s) => new(s, s, 1);

    private void SpawnLandingEffect(LeaderboardUIElement row)
    {
        // The locator is both the sparkle's place and its parent, so without one there is no
        // sparkle.
        if (m_effectLocator == null) return;
        m_effectLocator.position = row.transform.position;
        VfxManager.Instance?.Spawn(LandingEffect, 3f, m_effectLocator, Vector3.One);
    }
}
