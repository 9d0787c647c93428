/*
 * Tests the message popup: how the arguments of Show fill its title, description, button and
 * picture, and what its button answers. The argument cases run against a popup whose texts and
 * image were set beforehand, so a value that Show leaves alone can be told from one it writes. The
 * other tests find the texts by object name, and open the popup through screen A to check what is
 * drawn and what the borrower hears.
 */
using Numbloom.Engine;
using Numbloom.Game.Lobby.Popups;

namespace Numbloom.Tests.UI.Framework;

public class MessagePopupTests
{
    private const string Name = MessageWithButtonAndImagePopup.PopupName;

    /// <summary>
    /// Arguments are positional: title, description, button text, sprite name. A missing or null
    /// text keeps what the popup had, shown here as t0, d0 or b0, and a null first entry does not
    /// stop the second from being used.
    /// </summary>
    public static IEnumerable<object?[]> ArgumentCases()
    {
        // args, then title, description, button, image shown (with its sprite)
        yield return new object?[] { null, "t0", "d0", "b0", null };
        yield return new object?[] { new object?[] { "Title" }, "Title", "d0", "b0", null };
        yield return new object?[] { new object?[] { "Title", "Text" }, "Title", "Text", "b0", null };
        yield return new object?[] { new object?[] { "Title", "Text", "Go" }, "Title", "Text", "Go", null };
        yield return new object?[] { new object?[] { "Title", "Text", "Go", "icon_star" }, "Title", "Text", "Go", "icon_star" };
        // A null sprite in the fourth place counts the same as no fourth argument.
        yield return new object?[] { new object?[] { "Title", "Text", "Go", null }, "Title", "Text", "Go", null };
        yield return new object?[] { new object?[] { null, "Text" }, "t0", "Text", "b0", null };
    }

    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void Each_given_text_is_set_and_the_picture_shows_only_with_a_sprite(object?[]? args, string title, string description,
        string button, string? sprite)
    {
        using var f = new FrameworkFixture();
        f.menus.ShowScreen("A");
        var popup = (MessageWithButtonAndImagePopup)f.popups.GetPopup(Name, f.a.m_popupsLocator)!;
        // The markers must be written before Show, or an untouched text could not be recognised
        // afterwards.
        popup.m_titleText!.text = "t0";
        popup.m_descriptionText!.text = "d0";
        popup.m_buttonText!.text = "b0";
        popup.m_image!.gameObject.SetActive(true); // left showing by an earlier message
        popup.Show(_ => { }, args!);
        Assert.Equal(title, popup.m_titleText.text);
        Assert.Equal(description, popup.m_descriptionText.text);
        Assert.Equal(button, popup.m_buttonText.text);
        Assert.Equal(sprite != null, popup.m_image.gameObject.activeSelf);
        if (sprite != null) Assert.Equal(sprite, popup.m_image.sprite);
        // Without a picture the description takes its room, so no empty gap is left above it.
        var desc = popup.m_descriptionText.rectTransform;
        Assert.Equal(sprite != null ? popup.m_descriptionWithImage : popup.m_descriptionAlone, desc.anchoredPosition);
        Assert.Equal(sprite != null ? popup.m_descriptionSizeWithImage : popup.m_descriptionSizeAlone, desc.sizeDelta);
    }

    /// <summary>
    /// The objects are found by plain strings, the spelling "TitlelText" included. Renaming one in
    /// the builder would still compile but break the lookup, so each name is tied here to the field
    /// holding the same Text.
    /// </summary>
    [Fact]
    public void The_texts_can_be_found_by_the_names_the_splash_looks_for()
    {
        using var f = new FrameworkFixture();
        var popup = (MessageWithButtonAndImagePopup)f.popups.GetPopup(Name, f.a.transform)!;
        Assert.Same(popup.m_titleText, popup.gameObject.FindChildDeep("TitlelText")!.GetComponent<Text>());
        Assert.Same(popup.m_descriptionText, popup.gameObject.FindChildDeep("ExplanationText")!.GetComponent<Text>());
        Assert.Same(popup.m_buttonText, popup.gameObject.FindChildDeep("TextContinue")!.GetComponent<Text>());
    }

    [Fact]
    public void Its_one_button_answers_none_and_the_texts_are_drawn()
    {
        using var f = new FrameworkFixture();
        var popup = f.OpenOnA<MessageWithButtonAndImagePopup>(Name, new object[] { "Update", "A new version is ready.", "Update now" });
        f.host.StepSeconds(0.5f);
        var texts = f.host.DrawList.Texts().ToList();
        Assert.Contains("Update", texts);
        Assert.Contains("A new version is ready.", texts);
        Assert.Contains("Update now", texts);
        Assert.Contains("panel", f.host.DrawList.Sprites());
        Assert.True(popup.m_descriptionText!.fontSize >= 40);

        // A button name the popup does not know must be ignored; half a second is enough for a
        // close to have reported.
        popup.ClickHandler("OtherButton");
        f.host.StepSeconds(0.5f);
        Assert.Empty(f.a.results);

        // This goes through a real click at the button's centre, so the button's wiring to the
        // popup is tested too. The list must hold one entry that is null, which differs from no
        // answer at all.
        f.host.Click(FrameworkFixture.Centre(popup.gameObject.FindChildDeep("CloseButton")!.GetComponent<Button>()!));
        f.host.StepSeconds(0.5f);
        Assert.Equal(new object?[] { null }, f.a.results);
        Assert.Empty(f.Errors);
    }
}
