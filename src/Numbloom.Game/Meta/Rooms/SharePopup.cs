using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Meta.Cat;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// The room's photo in a frame, with the cat beside it: it lands tilted after a camera flash; "ShareButton" saves
/// what the frame shows as "Screenshots/Room.png" and shares it with the game's links (on a computer the text goes
/// to the clipboard and a note says where the picture is). Answers true when it closes.
/// </summary>
public sealed class SharePopup : MenuPopup
{
    public const string PopupName = "ShareScreenShotPopup";
    public const string ShareButton = "ShareButton";
    public const string FileName = "Room.png";

    public enum State { Initial = 0, Appear = 1, Idle = 2, Share = 3, Done = 4 }

    public RoomPictureView? m_screenshotImage;
    public float m_appearDuration = 2f;
    public float m_flashDuration = 0.3f;
    public CatAccessoryEquipper? m_catAccessoryEquipper;
    public RectTransform? m_imagesParent;
    public AnimatedFade? m_camFlash;
    public Vector3 m_rotationTilted = Vector3.Zero;
    public float m_startSize = 1.5f;
    public RectTransform? m_screenshotBottomLeftLocator;
    public RectTransform? m_screenshotTopRightLocator;
    public RoomPicture? m_texture;
    public State m_state = State.Initial;
    public float m_timer;

    /// <summary>The note that says where the picture went; it fades after a few seconds.</summary>
    public Text? m_toastText;

    /// <summary>Where the last share wrote its picture (null when it failed).</summary>
    public string? lastSharedPath { get; private set; }

    public State state => m_state;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_catAccessoryEquipper?.SetToEquipped();
        if (m_imagesParent != null)
        {
            m_imagesParent.localRotationZ = 0;
            m_imagesParent.localScale = Vector3.One * m_startSize;
        }
        m_texture = args is { Length: > 0 } ? args[0] as RoomPicture : null;
        m_screenshotImage?.Show(m_texture);
        m_toastText?.gameObject.SetActive(false);
        lastSharedPath = null;
        SetState(State.Appear);
    }

    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0;
        switch (state)
        {
            case State.Appear:
                if (m_camFlash != null)
                {
                    m_camFlash.gameObject.SetActive(true);
                    m_camFlash.Show();
                }
                break;
            case State.Share:
                if (m_imagesParent != null) m_imagesParent.localRotationZ = 0;
                Capture();
                break;
            case State.Done:
                m_screenshotImage?.Show(null);
                m_texture?.Release();
                m_texture = null;
                PopUpResult(true);
                break;
        }
    }

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case State.Appear:
                var t = Math.Min(m_timer, m_appearDuration);
                if (m_imagesParent != null)
                {
                    m_imagesParent.localRotationZ = VellEasing.EaseFloat(0, m_rotationTilted.Z, t, m_appearDuration, VellEasingType.LINEAR);
                    m_imagesParent.localScale = Vector3.One * VellEasing.EaseFloat(m_startSize, 1, t, m_appearDuration, VellEasingType.LINEAR);
                }
                if (m_timer >= m_appearDuration)
                {
                    m_camFlash?.Play(false, m_flashDuration);
                    SetState(State.Idle);
                }
                break;
            case State.Idle:
                if (IsBackKeyReleased()) SetState(State.Done);
                break;
            case State.Share:
                if (m_timer >= CaptureTimeout)
                {
                    Debug.LogError("The window did not save the room photo in time; the popup closes.");
                    SetState(State.Done);
                }
                break;
        }
    }

    public override void ClickHandler(string buttonName)
    {
        if (m_state != State.Idle) return;
        if (buttonName == "CloseButton") SetState(State.Done);
        else if (buttonName == ShareButton) SetState(State.Share);
    }

    /// <summary>The captured rectangle: from the bottom-left locator, its size cut to whole pixels.</summary>
    public static (Vector2 origin, int width, int height) CaptureRect(Vector2 bottomLeft, Vector2 topRight) =>
        (bottomLeft, (int)(topRight.X - bottomLeft.X), (int)(topRight.Y - bottomLeft.Y));

    private void Capture()
    {
        var world = gameObject.world;
        var share = world.Services.Get<IShareService>();
        var capture = world.Services.Get<IScreenCapture>();
        var folder = Application.persistentDataPath;
        if (share == null || capture == null || folder == null)
        {
            Debug.LogError("The room photo cannot be shared here: no screen capture or share service.");
            Finish(null);
            return;
        }
        var bl = m_screenshotBottomLeftLocator?.position ?? Vector3.Zero;
        var tr = m_screenshotTopRightLocator?.position ?? new Vector3(world.Rendering.canvasSize, 0);
        var (origin, width, height) = CaptureRect(new Vector2(bl.X, bl.Y), new Vector2(tr.X, tr.Y));
        var path = Path.Combine(folder, ShareService.ScreenshotsFolder, FileName);
        try
        {
            // The picture goes once the frame showing it straight has been read.
            capture.CaptureAreaPng(path, new Rect(origin.X, origin.Y, width, height), ok =>
            {
                if (!ok)
                {
                    Debug.LogError("The room photo could not be written.");
                    ShowToast(null);
                }
                else
                {
                    try
                    {
                        share.Share(SettingsPopup.ShareSubject, ShareText(world.Services.Get<GameSettings>()), path);
                        lastSharedPath = path;
                        ShowToast(path);
                    }
                    catch (Exception e)
                    {
                        Debug.LogError($"Sharing the room photo failed: {e.Message}");
                    }
                }
                Finish(path);
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"Capturing the room photo failed: {e.Message}");
            Finish(null);
        }
    }

    /// <summary>Seconds the popup waits for the window to save the photo before it closes anyway.</summary>
    public const float CaptureTimeout = 2f;

    private void Finish(string? _)
    {
        if (m_state == State.Share) SetState(State.Done);
    }

    /// <summary>"Android:", the store link, "iOS:" and the other store link, each apart by a space.</summary>
    public static string ShareText(GameSettings? settings) =>
        "Android: " + (settings?.StoreWebAddress ?? "") + " iOS: " + (settings?.IosStoreAddress ?? "");

    // The popup has closed by now: the note goes to whoever shows toasts, or the log.
    private void ShowToast(string? path)
    {
        var text = path != null
            ? RoomScreen.Localise("SHARE_SAVED").Replace("{0}", path, StringComparison.Ordinal)
            : RoomScreen.Localise("SHARE_FAILED");
        Toast.Show(text);
    }
}

/// <summary>A short note over everything that fades by itself (where a shared picture went).</summary>
public sealed class Toast : Component
{
    public Text? m_text;
    public CanvasGroup? m_group;
    public float m_duration = 4f;
    private float m_left;

    public static Toast? Instance => GameWorld.CurrentOrNull?.GetSingleton<Toast>();

    /// <summary>The last note shown.</summary>
    public string? lastText { get; private set; }

    protected override void Awake() => gameObject.world.SetSingleton(this);

    public static void Show(string text)
    {
        Debug.Log(text);
        var toast = Instance;
        if (toast == null) return;
        toast.lastText = text;
        if (toast.m_text != null) toast.m_text.text = text;
        toast.m_left = toast.m_duration;
        toast.transform.SetAsLastSibling();
        toast.m_text?.gameObject.SetActive(true);
        if (toast.m_group != null) toast.m_group.alpha = 1;
    }

    protected override void Update()
    {
        if (m_left <= 0) return;
        m_left -= Time.unscaledDeltaTime;
        if (m_group != null) m_group.alpha = Math.Clamp(m_left / 0.5f, 0, 1);
        if (m_left <= 0) m_text?.gameObject.SetActive(false);
    }
}
