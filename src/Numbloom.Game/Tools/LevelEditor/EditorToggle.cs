using Numbloom.Engine;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>A check box: a click turns it on or off, and its box shows which.</summary>
public sealed class EditorToggle : Component, IClickHandler
{
    public Image? m_box;
    public string m_onSprite = "toggle_on";
    public string m_offSprite = "toggle_off";
    private bool m_isOn;

    public bool isOn
    {
        get => m_isOn;
        set
        {
            m_isOn = value;
            if (m_box != null) m_box.sprite = value ? m_onSprite : m_offSprite;
        }
    }

    public void ClickHandler(string buttonName)
    {
        isOn = !isOn;
        Core.Sound.SoundManager.Instance?.Play("OpenChekbox");
    }
}
