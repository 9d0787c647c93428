using Microsoft.Xna.Framework.Input;
using Numbloom.Engine;

namespace Numbloom.Desktop.Input;

/// <summary>The window's keys that the game reads, as the engine's key codes.</summary>
internal static class KeyMap
{
    public static KeyCode ToKeyCode(Keys key)
    {
        if (key >= Keys.A && key <= Keys.Z) return KeyCode.A + (key - Keys.A);
        if (key >= Keys.D0 && key <= Keys.D9) return KeyCode.Alpha0 + (key - Keys.D0);
        if (key >= Keys.F1 && key <= Keys.F12) return KeyCode.F1 + (key - Keys.F1);
        return key switch
        {
            Keys.Escape => KeyCode.Escape,
            Keys.Enter => KeyCode.Return,
            Keys.Space => KeyCode.Space,
            Keys.Back => KeyCode.Backspace,
            Keys.Delete => KeyCode.Delete,
            Keys.Tab => KeyCode.Tab,
            Keys.Left => KeyCode.LeftArrow,
            Keys.Right => KeyCode.RightArrow,
            Keys.Up => KeyCode.UpArrow,
            Keys.Down => KeyCode.DownArrow,
            Keys.LeftControl or Keys.RightControl => KeyCode.LeftControl,
            Keys.LeftShift or Keys.RightShift => KeyCode.LeftShift,
            _ => KeyCode.None,
        };
    }

    /// <summary>Whether a typed character belongs in the game's text input (control characters come as keys).</summary>
    public static bool IsTypedText(char c) => !char.IsControl(c);
}
