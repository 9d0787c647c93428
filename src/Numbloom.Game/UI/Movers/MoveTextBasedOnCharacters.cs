using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Movers;

/// <summary>Shifts a label left as its text grows, so a right-growing text stays centred on its place.</summary>
public sealed class MoveTextBasedOnCharacters : Component
{
    public Vector3 m_originalPos;
    public float m_deltaPerCharacter = 0.5f;
    public int m_currentCharacters;
    public Text? m_text;

    protected override void Awake()
    {
        m_originalPos = transform.localPosition;
        m_text ??= GetComponent<Text>();
    }

    protected override void Update()
    {
        if (m_text == null) return;
        var n = m_text.text?.Length ?? 0;
        if (n == m_currentCharacters) return;
        m_currentCharacters = n;
        transform.localPosition = new Vector3(m_originalPos.X - m_deltaPerCharacter * (n - 1), m_originalPos.Y, 0);
    }
}
