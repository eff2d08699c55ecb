using Ludo.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Input;

/// <summary>Which of the keyboard's keys the game hears, and as what.</summary>
public static class KeyRouting
{
    /// <summary>The game's key for a key going down, or null; while a text field is being typed in, "?" is a character.</summary>
    public static KeyPress? GameKey(Keys key, bool shift, bool typing) => key switch
    {
        Keys.Tab => new KeyPress(Key.Tab, shift),
        Keys.Enter => new KeyPress(Key.Enter, shift),
        Keys.Space => new KeyPress(Key.Space, shift),
        Keys.Up => new KeyPress(Key.Up, shift),
        Keys.Down => new KeyPress(Key.Down, shift),
        Keys.Left => new KeyPress(Key.Left, shift),
        Keys.Right => new KeyPress(Key.Right, shift),
        Keys.D1 or Keys.NumPad1 => new KeyPress(Key.Digit1, shift),
        Keys.D2 or Keys.NumPad2 => new KeyPress(Key.Digit2, shift),
        Keys.D3 or Keys.NumPad3 => new KeyPress(Key.Digit3, shift),
        Keys.D4 or Keys.NumPad4 => new KeyPress(Key.Digit4, shift),
        Keys.Y => new KeyPress(Key.Y, shift),
        Keys.N => new KeyPress(Key.N, shift),
        Keys.F1 => new KeyPress(Key.Help, shift),
        Keys.OemQuestion when shift && !typing => new KeyPress(Key.Help, shift),
        _ => null,
    };
}
