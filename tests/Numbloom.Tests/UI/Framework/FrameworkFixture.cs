using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Tests.UI.Framework;

/// <summary>
/// A headless UI with the screen manager (screens "A" and "B", recording their calls), the popups manager (a test
/// popup, the message popup and the language popup) and a sound manager that records what it is asked to play.
/// </summary>
internal sealed class FrameworkFixture : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly List<string> calls = new();
    public readonly List<string> shownEvents = new();
    public MenuManager menus = null!;
    public PopupsManager popups = null!;
    public SoundManager sound = null!;
    public RecordingScreen a = null!, b = null!;

    public FrameworkFixture(Action<Transform>? moreScreens = null, Action<Transform>? morePopups = null)
    {
        sound = new GameObject("Sound").AddComponent<SoundManager>();
        var canvas = UIBuilder.Canvas("Canvas");
        menus = UIFrameworkBuilder.Screens(canvas.transform, parent =>
        {
            a = UIFrameworkBuilder.Screen<RecordingScreen>(parent, "A");
            b = UIFrameworkBuilder.Screen<RecordingScreen>(parent, "B");
            moreScreens?.Invoke(parent);
        });
        foreach (var s in new[] { a, b }) s.log = calls;
        EventsManager.OnShowScreen += shownEvents.Add;
        popups = UIFrameworkBuilder.Popups(canvas.transform, parent =>
        {
            TestPopupBuilder.Build(parent);
            MessagePopupBuilder.Build(parent);
            LanguagePopupBuilder.Build(parent);
            morePopups?.Invoke(parent);
        });
        host.Step();
        calls.Clear();
    }

    public IEnumerable<string> Errors => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);

    /// <summary>Shows screen A and lends it a popup, shown with the screen's own result callback.</summary>
    public T OpenOnA<T>(string popupName, object[]? args = null) where T : MenuPopup
    {
        menus.ShowScreen("A");
        Assert.True(a.Open(popupName, args));
        host.Step();
        return (T)a.m_activePopup!;
    }

    public static Vector2 Centre(Component c)
    {
        var rt = c.gameObject.rectTransform;
        var p = rt.TransformPoint(new Vector3(rt.rect.center, 0));
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => host.Dispose();
}

/// <summary>A screen that records its calls and borrows popups by the protocol, noting every result.</summary>
internal sealed class RecordingScreen : MenuScreen
{
    public List<string> log = new();
    public readonly List<object?> results = new();
    public readonly List<bool> popupActiveAtResult = new();

    /// <summary>Whether the result callback gives the popup back (the protocol says it does).</summary>
    public bool returnInCallback = true;

    public override void Show(object[]? args)
    {
        log.Add($"{name}.Show({(args == null ? "none" : string.Join(",", args))})");
        base.Show(args);
    }

    public override void Hide()
    {
        log.Add($"{name}.Hide");
        base.Hide();
    }

    public bool Open(string popupName, object[]? args = null, Action<object?>? shown = null)
    {
        m_activePopup = PopupsManager.Instance?.GetPopup(popupName, m_popupsLocator);
        if (m_activePopup == null) return false;
        m_activePopup.Show(OnResult, args, shown);
        return true;
    }

    private void OnResult(object? result)
    {
        popupActiveAtResult.Add(m_activePopup?.gameObject.activeSelf ?? false);
        if (returnInCallback && m_activePopup != null)
        {
            PopupsManager.Instance!.ReturnPopup(m_activePopup);
            m_activePopup = null;
        }
        results.Add(result);
    }
}

/// <summary>A plain popup: "CloseButton" answers "closed", "OkButton" answers true; a release outside closes it.</summary>
internal sealed class TestPopup : MenuPopup
{
    public const string PopupName = "TestPopup";

    public override void ClickHandler(string buttonName)
    {
        if (buttonName == "CloseButton") PopUpResult("closed");
        else if (buttonName == "OkButton") PopUpResult(true);
    }
}

internal static class TestPopupBuilder
{
    public static TestPopup Build(Transform parent, string name = TestPopup.PopupName)
    {
        var frame = PopupLook.Begin(parent, name, new Vector2(800, 700), "Test");
        PopupLook.CloseButton(frame);
        var ok = PopupLook.Button(frame.panel, "OkButton", "button_green", "OK", new Vector2(400, 150));
        ok.rectTransform.anchoredPosition = new Vector2(0, -100);
        var popup = frame.root.AddComponent<TestPopup>();
        var detector = frame.root.AddComponent<OutsideOfPopupTouchDetector>();
        detector.m_area = frame.panel;
        detector.m_popup = popup;
        PopupLook.End(frame);
        return popup;
    }
}
