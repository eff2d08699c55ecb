namespace Ludo.Engine.Input;

/// <summary>The keys the game hears, whatever the host's keyboard calls them. Escape is the back key and comes apart.</summary>
public enum Key
{
    Tab,
    Enter,
    Space,
    Up,
    Down,
    Left,
    Right,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Y,
    N,
    /// <summary>"?" or F1: show the keys.</summary>
    Help,
}

/// <summary>One press of a key, with Shift held or not.</summary>
public readonly record struct KeyPress(Key Key, bool Shift = false);
