using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.UI;

namespace Numbloom.Game.Shop.PromoCodes;

/// <summary>
/// The player types a code (a GUID) and the promo service redeems it. Answers [true, prizes] after a redemption
/// (a target level in the reply has moved the player already) and [false, null] when closed. Also shows the
/// player's user id, which a tap copies.
/// </summary>
public sealed class PromoCodePopup : MenuPopup
{
    public const string PopupName = "PromoCodePopup";
    public const string UserIdCaption = "UserId (Tap to copy)";

    /// <summary>How long an error stays before a touch may dismiss it.</summary>
    public const float ErrorHold = 0.2f;

    public enum State { Idle = 0, Connecting = 1, Success = 2, InvalidCode = 3, ConnectionError = 4 }

    public GameObject? m_hide;
    public GameObject? m_connectingText, m_connectingSpinner;
    public Text? m_errorText;
    public GameObject? m_errorTapToContinue;
    public InputField? m_input;
    public Text? m_userIdText;

    /// <summary>The code field and its button, and the line shown in their place when there is no promo service.</summary>
    public GameObject? m_form, m_unavailable;

    public List<Prize> m_prizes = new();
    public float m_timer;
    public State m_state;

    public State state => m_state;

    private IPromoCodeService? Service => gameObject.world.Services.Get<IPromoCodeService>();

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_prizes = new List<Prize>();
        var id = PlayerManager.Instance?.playerProfile?.UserId ?? Guid.Empty;
        if (m_userIdText != null) m_userIdText.text = UserIdCaption + "\n" + id.ToString("D");
        var available = Service?.available ?? false;
        m_form?.SetActive(available);
        m_unavailable?.SetActive(!available);
        SetState(State.Idle);
    }

    public override void ClickHandler(string buttonName)
    {
        if (m_state != State.Idle) return;
        switch (buttonName)
        {
            case "CloseButton":
                PopUpResult(new object?[] { false, null });
                break;
            case "SubmitButton":
                var code = m_input?.text ?? "";
                if (code.Length == 0 || !(Service?.available ?? false)) return;
                SetState(IsCode(code) ? State.Connecting : State.InvalidCode);
                break;
            case "CopyUserIdButton":
                var id = PlayerManager.Instance?.playerProfile?.UserId ?? Guid.Empty;
                MenuWiring.Safe("Copying the user id", () => gameObject.world.Services.Get<IClipboard>()?.SetText(id.ToString("D")));
                break;
        }
    }

    /// <summary>Any of the usual GUID forms (plain, grouped, in braces or parentheses, the hexadecimal structure), spaces around allowed.</summary>
    public static bool IsCode(string text) => Guid.TryParse(text.Trim(), out _);

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case State.Idle:
                if (IsBackKeyReleased()) PopUpResult(new object?[] { false, null });
                break;
            case State.InvalidCode:
            case State.ConnectionError:
                if (m_timer >= ErrorHold && (Input.touchCount > 0 || Input.GetMouseButtonUp(0))) SetState(State.Idle);
                break;
        }
    }

    public void SetState(State state)
    {
        m_timer = 0;
        m_state = state;
        switch (state)
        {
            case State.Idle:
                Overlay(false, false, null);
                m_input?.SetTextWithoutNotify("");
                break;
            case State.Connecting:
                Overlay(true, true, null);
                StartCoroutine(SubmitPromoCode(m_input?.text ?? ""));
                break;
            case State.Success:
                Overlay(false, false, null);
                PopUpResult(new object?[] { true, m_prizes });
                break;
            case State.InvalidCode:
                Overlay(true, false, "INVALID_PROMO_CODE");
                break;
            case State.ConnectionError:
                Overlay(true, false, "NO_CONNECTION");
                break;
        }
    }

    private void Overlay(bool shown, bool connecting, string? errorId)
    {
        m_hide?.SetActive(shown);
        m_connectingText?.SetActive(connecting);
        m_connectingSpinner?.SetActive(connecting);
        m_errorText?.gameObject.SetActive(errorId != null);
        m_errorTapToContinue?.SetActive(errorId != null);
        if (errorId != null && m_errorText != null) m_errorText.text = Localised(errorId);
    }

    /// <summary>Sends the code as typed and moves to the state its answer calls for; the request is released in every case.</summary>
    public IEnumerator SubmitPromoCode(string promoCode)
    {
        var service = Service;
        if (service == null)
        {
            SetState(State.ConnectionError);
            yield break;
        }
        var request = service.Redeem(promoCode);
        try
        {
            yield return Wait.Until(() => request.isDone);
        }
        finally
        {
            request.Dispose();
        }
        var response = request.response!;
        switch (response.statusCode)
        {
            case 200:
                var levels = GameLevelManager.Instance;
                var promo = Promo.Read(response.text, levels?.LevelCount() ?? 0, out var error);
                if (promo == null)
                {
                    Debug.LogWarning("Promo code reply refused: " + error);
                    SetState(State.ConnectionError);
                    yield break;
                }
                if (promo.targetLevel > 0) SkipLevels(promo.targetLevel);
                m_prizes.AddRange(promo.prizes!);
                SetState(State.Success);
                break;
            case 404:
                SetState(State.InvalidCode);
                break;
            default:
                if (response.error != null) Debug.Log("Promo code request failed: " + response.error);
                SetState(State.ConnectionError);
                break;
        }
    }

    private static void SkipLevels(int target)
    {
        var player = PlayerManager.Instance;
        var crates = LootCrateManager.Instance;
        if (player?.playerProfile == null || crates == null)
        {
            Debug.LogError("Promo level skip: no player or crates; the level is left as it is.");
            return;
        }
        var flowers = FlowersManager.Instance?.GetFlowers() ?? new List<Flower>();
        var levels = GameLevelManager.Instance;
        PromoLevelSkip.Run(player, crates, flowers, i => levels?.GetLevel(i).coins ?? 0, target);
        // The service has used the code up: the new level and what came with it are kept even if the game closes now.
        player.Save(false);
    }

    private static string Localised(string id)
    {
        var language = PlayerManager.Instance?.playerProfile?.Language ?? LocalisationManager.English;
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }
}
