/*
 * Builds a canvas with one screen, two popups and the clouds, then adds a driver that runs them.
 * Build passes the driver the status label and the clouds; the driver's Start shows the screen,
 * takes its button clicks and opens the message popup. A popup is borrowed into the screen's
 * m_activePopup and OnClosed gives it back, so the driver opens one at a time.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.UI;

/// <summary>A developer scene: the message popup and the language popup over an empty screen, and the clouds cover.</summary>
public static class PopupSampleScene
{
    public const string Name = "PopupSample";

    /// <summary>Registers the scene in <paramref name="world"/> (the desktop host's --scene PopupSample).</summary>
    public static void Register(GameWorld world)
    {
        using var scope = world.Enter();
        world.Scenes.Register(Name, Build);
    }

    public static void Build(Scene scene)
    {
        var canvas = UIBuilder.Canvas("PopupSampleCanvas");
        UIBuilder.Panel(canvas.transform, "Background", null, Color.FromHex("#FFE9C7"));

        // Assigned inside the content callback and read when the driver is set up, so the callback
        // has to run before Screens returns or the driver gets no label.
        Text? status = null;
        var menus = UIFrameworkBuilder.Screens(canvas.transform, screens =>
            UIFrameworkBuilder.Screen<EmptyScreen>(screens, "EmptyScreen", content =>
            {
                var title = UIBuilder.Text(content, "Caption", "Popups", 88, PopupLook.Ink);
                title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 140), new Vector2(0, -160));
                title.bold = true;
                SampleButton(content, "MessageButton", "button_blue", "Message", 380);
                SampleButton(content, "LanguageButton", "button_orange", "Language", 160);
                SampleButton(content, "CloudsButton", "button_grey", "Clouds", -60);
                status = UIBuilder.Text(content, "Status", "", PopupLook.BodyFontSize, PopupLook.Ink);
                status.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 100), new Vector2(0, -300));
            }));
        UIFrameworkBuilder.Popups(canvas.transform, parent =>
        {
            MessagePopupBuilder.Build(parent);
            LanguagePopupBuilder.Build(parent);
        });
        var clouds = CloudsTransitionBuilder.Build();

        var driver = menus.gameObject.AddComponent<PopupSampleDriver>();
        driver.m_status = status;
        driver.m_clouds = clouds;
    }

    /// <summary>
    /// The callers' y values of 380, 160 and -60 stack the buttons 220 apart.
    /// </summary>
    private static void SampleButton(Transform parent, string name, string sprite, string label, float y)
    {
        var button = PopupLook.Button(parent, name, sprite, label, new Vector2(560, PopupLook.ButtonHeight));
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, y));
    }
}

/// <summary>Drives the sample: the empty screen first with the message popup over it; its buttons open each piece again.</summary>
public sealed class PopupSampleDriver : Component, IClickHandler
{
    public Text? m_status;
    public CloudsTransition? m_clouds;
    private EmptyScreen? m_screen;
    /// <summary>
    /// Held only in this component: the choice carries over from one opening of the language popup
    /// to the next, and starts at "en" with each new driver.
    /// </summary>
    private string m_language = "en";

    protected override void Start()
    {
        var menus = MenuManager.Instance;
        if (menus == null) return;
        menus.ShowScreen("EmptyScreen");
        // Read back after ShowScreen, because the popups are borrowed into this screen's field;
        // without it the driver wires no buttons and Borrow refuses.
        m_screen = menus.currentScreen as EmptyScreen;
        if (m_screen == null) return;
        foreach (var button in m_screen.gameObject.GetComponentsInChildren<Button>()) button.AddOwner(this);
        ShowMessage();
    }

    public void ClickHandler(string buttonName)
    {
        switch (buttonName)
        {
            case "MessageButton": ShowMessage(); break;
            case "LanguageButton": ShowLanguages(); break;
            case "CloudsButton":
                if (m_clouds == null) break;
                m_clouds.PlayIn();
                StartCoroutine(OpenCloudsLater());
                break;
        }
    }

    /// <summary>
    /// Runs as a coroutine so the click handler returns at once, with PlayOut following PlayIn
    /// after 1.6 seconds.
    /// </summary>
    private System.Collections.IEnumerator OpenCloudsLater()
    {
        yield return Wait.Seconds(1.6f);
        m_clouds?.PlayOut();
    }

    private void ShowMessage()
    {
        if (!Borrow(MessageWithButtonAndImagePopup.PopupName, out var popup)) return;
        popup.Show(OnClosed, new object[] { "Good news!", "A new version of the garden is ready. Update to keep every flower blooming.", "Update", "icon_star" });
    }

    private void ShowLanguages()
    {
        if (!Borrow(SettingsLanguage.PopupName, out var popup)) return;
        if (popup is SettingsLanguage languages)
        {
            // The callbacks are set before Show so the popup has them when it opens. The current
            // language is passed as a function, so each call reads the latest m_language.
            languages.currentLanguage = () => m_language;
            languages.languageChosen = code => m_language = code;
            languages.languageChanged = code => SetStatus("Language: " + code);
        }
        popup.Show(OnClosed);
    }

    /// <summary>
    /// Returns false, with popup null, when there is no screen, the screen already holds a popup,
    /// or none is lent; callers must check the result first. The popup is stored in the screen
    /// before the caller shows it, so OnClosed can find it.
    /// </summary>
    private bool Borrow(string name, out MenuPopup popup)
    {
        popup = null!;
        if (m_screen == null || m_screen.m_activePopup != null) return false;
        var lent = PopupsManager.Instance?.GetPopup(name, m_screen.m_popupsLocator);
        if (lent == null) return false;
        m_screen.m_activePopup = popup = lent;
        return true;
    }

    /// <summary>
    /// Clearing the field matters as much as returning the popup: while it is set, Borrow refuses
    /// the next one. A null result is shown as "Answer: none".
    /// </summary>
    private void OnClosed(object? result)
    {
        if (m_screen?.m_activePopup != null)
        {
            PopupsManager.Instance?.ReturnPopup(m_screen.m_activePopup);
            m_screen.m_activePopup = null;
        }
        SetStatus("Answer: " + (result ?? "none"));
    }

    private void SetStatus(string text)
    {
        if (m_status != null) m_status.text = text;
    }
}
