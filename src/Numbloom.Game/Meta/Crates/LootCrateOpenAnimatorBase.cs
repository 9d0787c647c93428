using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Crates;

/// <summary>
/// What both crate presenters share: the prize tiles, the doubling advert and the wait for the closing tap. The
/// presenter shows every prize and hands every prize back with its tile's position; its owner awards them and
/// hides it.
/// </summary>
public abstract class LootCrateOpenAnimatorBase : Component, IClickHandler
{
    // The states both presenters go through, by number: 1 is the box's arrival (rising or flying).
    protected const int InitialState = 0, ArriveState = 1, JumpState = 2, OpenState = 3, PrizeAppearState = 4, WaitForTapState = 5, DoneState = 6;

    /// <summary>The advert placement the doubling button shows (the same for every crate).</summary>
    public const string DoublePrizesPlacement = RewardedAdManager.CrateDoublePrizes;

    /// <summary>Seconds after an advert answer during which a tap does not end the presentation.</summary>
    public const float AdDelay = 0.5f;

    public AnimatedUI? m_lootBoxHideBackground;
    public GameObject? m_lootBoxTapToContinueText;
    public string m_jumpAnim = "Anim_Jump";
    public string m_openAnim = "Anim_Open";
    public RectTransform? m_itemsGrid;
    public string m_particleName = LootCrateOpenAnimatorBuilder.BurstPoolName;
    public Button? m_adDoublePrizesButton;
    public string m_adDoublePrizesPlacement = DoublePrizesPlacement;

    /// <summary>The pointer as this presenter reads it; the world's mouse unless a test sets another.</summary>
    public ILootCrateInput? input;

    protected LootCrate? m_lootCrate;
    protected readonly List<LootBoxItem> m_lootBoxItems = new(6);
    protected float m_showingAdDelay;
    protected string? m_skin;
    protected int m_stateIndex;
    protected float m_timer;
    protected string m_adAnalyticsId = "";
    private Action<Prize[], Vector2[]>? m_doneCallback;

    public LootCrate? lootCrate => m_lootCrate;
    public IReadOnlyList<LootBoxItem> lootBoxItems => m_lootBoxItems;
    public bool doublingOffered => m_adAnalyticsId.Length > 0;
    public float showingAdDelay => m_showingAdDelay;

    private ILootCrateInput Pointer => input ??= new WorldLootCrateInput(gameObject.world);

    public void SetSkin(string? skin) => m_skin = skin;

    public void SetParticleName(string particleName) => m_particleName = particleName;

    /// <summary>
    /// Keeps the crate to show: with a doubling offer (an advert id and a doubling button), a copy whose non-hat
    /// amounts are halved until the advert is watched; otherwise the crate itself.
    /// </summary>
    protected void Prepare(LootCrate lootCrate, string? adAnalyticsId, Action<Prize[], Vector2[]>? onDone)
    {
        m_adAnalyticsId = adAnalyticsId ?? "";
        if (m_adAnalyticsId.Length == 0 || m_adDoublePrizesButton == null)
        {
            m_adAnalyticsId = "";
            m_lootCrate = lootCrate;
        }
        else
        {
            m_lootCrate = lootCrate.Clone();
            foreach (var p in m_lootCrate.prizes)
                if (p.type != Prize.PrizeType.Hat) p.amount /= 2;
            // Asked now so the advert network is up and loading by the time the prizes show.
            AdReady();
        }
        m_doneCallback = onDone;
    }

    protected void PrepareTiles()
    {
        ReturnTiles();
        var pools = PoolsManager.Instance;
        if (pools != null) LootCrateOpenAnimatorBuilder.EnsurePools(pools);
        foreach (var _ in m_lootCrate!.prizes)
        {
            var go = pools?.GetObjectFromPool(LootBoxItem.PoolName);
            if (go == null)
            {
                Debug.LogError("No \"LootBoxItem\" pool; the crate's prizes show no tiles.");
                break;
            }
            go.transform.SetParent(m_itemsGrid, false);
            go.transform.localScale = Vector3.One;
            go.transform.localPosition = Vector3.Zero;
            go.SetActive(false);
            var item = go.GetComponent<LootBoxItem>()!;
            m_lootBoxItems.Add(item);
        }
        // A short crate stays on one centred row; four prizes make a square.
        if (m_itemsGrid?.gameObject.GetComponent<GridLayoutGroup>() is { } grid)
            grid.constraintCount = m_lootBoxItems.Count switch { <= 3 => Math.Max(1, m_lootBoxItems.Count), 4 => 2, _ => 3 };
        gameObject.SetActive(true);
    }

    /// <summary>Backdrop in, light behind the prizes gone, tap text and doubling button hidden, no ad delay.</summary>
    protected void ResetStage()
    {
        HideBackground();
        m_lootBoxHideBackground?.Play(true, m_lootBoxHideBackground.m_autoPlayDuration);
        m_lootBoxTapToContinueText?.SetActive(false);
        m_showingAdDelay = 0;
        m_adDoublePrizesButton?.gameObject.SetActive(false);
    }

    /// <summary>The box's skeleton and the light behind the prizes; each is shrunk to nothing to hide it.</summary>
    protected abstract Transform? BoxTransform { get; }

    protected abstract Transform? BackgroundTransform { get; }

    // The box and the light start shrunk to nothing; the box shows once its first pose is on.
    protected override void Awake()
    {
        HideBox();
        HideBackground();
    }

    protected void HideBackground()
    {
        if (BackgroundTransform is { } t) t.localScale = Vector3.Zero;
    }

    protected void HideBox()
    {
        if (BoxTransform is { } t) t.localScale = Vector3.Zero;
    }

    protected abstract void PlayBackground();

    /// <summary>The box bursts: the effect, the light and every tile with its prize, then the wait for a tap.</summary>
    protected void RevealPrizes()
    {
        if (!string.IsNullOrEmpty(m_particleName)) VfxManager.Instance?.Spawn(m_particleName, 3f, transform, Vector3.One);
        HideBox();
        PlayBackground();
        for (var i = 0; i < m_lootBoxItems.Count; i++)
        {
            m_lootBoxItems[i].gameObject.SetActive(true);
            m_lootBoxItems[i].Refresh(m_lootCrate!.prizes[i]);
        }
        if (m_itemsGrid != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_itemsGrid);
        SetStateIndex(WaitForTapState);
    }

    protected void EnterWaitForTap()
    {
        m_lootBoxTapToContinueText?.SetActive(true);
        if (doublingOffered && m_adDoublePrizesButton != null && AdReady())
            m_adDoublePrizesButton.gameObject.SetActive(true);
    }

    private bool AdReady() => RewardedAdManager.Instance?.IsPlacementReady(m_adDoublePrizesPlacement) == true;

    public void ClickHandler(string buttonName)
    {
        if (buttonName == LootCrateOpenAnimatorBuilder.DoubleButtonName) OnDoublePrizedAdButtonClicked();
    }

    /// <summary>The doubling button: shows the advert when one is ready.</summary>
    public void OnDoublePrizedAdButtonClicked()
    {
        if (!AdReady()) return;
        RewardedAdManager.Instance?.ShowAd(m_adDoublePrizesPlacement, OnDoubleAdWatched);
    }

    /// <summary>After the advert: a watched one doubles every non-hat prize; either way taps wait half a second.</summary>
    public void OnDoubleAdWatched(bool success)
    {
        m_showingAdDelay = AdDelay;
        if (!success || m_lootCrate == null) return;
        SoundManager.Instance?.Play("CatJoy");
        m_adDoublePrizesButton?.gameObject.SetActive(false);
        for (var i = 0; i < m_lootCrate.prizes.Length; i++)
        {
            var p = m_lootCrate.prizes[i];
            if (p.type == Prize.PrizeType.Hat) continue;
            p.amount *= 2;
            if (i < m_lootBoxItems.Count) m_lootBoxItems[i].RefreshAmountWithScaleAnimation();
        }
    }

    /// <summary>Any finger, or the mouse button held (or pressed this frame, so a quick click is never lost).</summary>
    protected bool PressedToOpen()
    {
        var p = Pointer;
        return p.touchCount > 0 || p.mouseHeld || p.mousePressed;
    }

    protected void UpdateWaitForTap(float dt)
    {
        m_showingAdDelay -= dt;
        if (m_showingAdDelay > 0) return;
        var p = Pointer;
        if (p.touchCount == 0 && !p.mouseReleased) return;
        if (doublingOffered && m_adDoublePrizesButton != null && m_adDoublePrizesButton.gameObject.activeSelf)
        {
            var point = p.touchCount > 0 ? p.firstTouchPosition : p.mousePosition;
            // A tap on the doubling button is the button's; the presentation goes on.
            if (m_adDoublePrizesButton.rectTransform.ContainsWorldPoint(point)) return;
        }
        m_lootBoxTapToContinueText?.SetActive(false);
        SetStateIndex(DoneState);
    }

    protected void Finish()
    {
        if (m_itemsGrid != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_itemsGrid);
        var positions = new Vector2[m_lootBoxItems.Count];
        for (var i = 0; i < m_lootBoxItems.Count; i++)
        {
            var lp = m_lootBoxItems[i].transform.localPosition;
            positions[i] = new Vector2(lp.X, lp.Y);
        }
        ReturnTiles();
        var prizes = m_lootCrate?.prizes ?? Array.Empty<Prize>();
        var callback = m_doneCallback;
        m_doneCallback = null;
        callback?.Invoke(prizes, positions);
    }

    private void ReturnTiles()
    {
        var pools = PoolsManager.Instance;
        foreach (var item in m_lootBoxItems)
            if (item != null && !item.IsDestroyed) pools?.ReturnObjectToPool(item.gameObject);
        m_lootBoxItems.Clear();
    }

    protected void PlaySound(string name) => SoundManager.Instance?.Play(name);

    /// <summary>Enters a state: zeroes the state timer and does the state's entry work.</summary>
    protected void SetStateIndex(int state)
    {
        m_stateIndex = state;
        m_timer = 0;
        OnEnterState(state);
    }

    protected abstract void OnEnterState(int state);

    protected override void Update()
    {
        var dt = Time.deltaTime;
        m_timer += dt;
        OnUpdateState(m_stateIndex, dt);
    }

    protected abstract void OnUpdateState(int state, float dt);
}
