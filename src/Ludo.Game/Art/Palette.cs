using Ludo.Engine.Rendering;
using Ludo.Game.Match;

namespace Ludo.Game.Art;

/// <summary>Which colours the players' pieces, yards and dice are drawn in.</summary>
public enum PaletteKind
{
    Standard,
    ColourBlind,
}

/// <summary>The game's colours, in one place so the art, the board and the menus agree.</summary>
public static class Palette
{
    // The menus and panels: buttons by what they do, text, and the cards they sit on.
    public static readonly ColorF Primary = new(0.18f, 0.47f, 0.88f);
    public static readonly ColorF Quiet = new(0.32f, 0.36f, 0.44f);
    public static readonly ColorF Accept = new(0.2f, 0.62f, 0.35f);
    public static readonly ColorF Danger = new(0.82f, 0.27f, 0.25f);
    public static readonly ColorF Text = new(0.95f, 0.96f, 0.98f);
    public static readonly ColorF Muted = new(0.72f, 0.76f, 0.82f);

    /// <summary>The second lines of panels and notices, and a warning's text (a loss, no connection).</summary>
    public static readonly ColorF Subtle = new(0.85f, 0.87f, 0.9f);
    public static readonly ColorF Alert = new(1f, 0.6f, 0.55f);

    /// <summary>The fill of the menus' cards: opaque, so nothing of a screen below shows through one laid over it.</summary>
    public static readonly ColorF Card = new(0.08f, 0.1f, 0.14f);

    /// <summary>The table every scene is laid on.</summary>
    public static readonly ColorF Table = new(0.05f, 0.12f, 0.13f);

    // The board and its players.
    public static readonly ColorF Red = new(0.90f, 0.22f, 0.21f);
    public static readonly ColorF Green = new(0.26f, 0.63f, 0.28f);
    public static readonly ColorF Yellow = new(0.99f, 0.80f, 0.18f);
    public static readonly ColorF Blue = new(0.12f, 0.53f, 0.90f);

    public static readonly ColorF Track = new(0.99f, 0.97f, 0.93f);
    public static readonly ColorF GridLine = new(0.62f, 0.62f, 0.64f);
    public static readonly ColorF Border = new(0.13f, 0.15f, 0.19f);
    public static readonly ColorF StarGrey = new(0.66f, 0.66f, 0.69f);
    public static readonly ColorF Gold = new(1.00f, 0.80f, 0.25f);
    public static readonly ColorF Outline = new(0.10f, 0.10f, 0.13f);

    // The players' colours for colour-blind players: a vermilion, a teal, a lemon and a deep blue. Under simulated
    // protanopia, deuteranopia and tritanopia every two of them stay far apart, and their lightness steps apart too,
    // so they still differ on a grey screen.
    public static readonly ColorF RedForColourBlind = new(0.92f, 0.36f, 0.09f);
    public static readonly ColorF GreenForColourBlind = new(0.01f, 0.86f, 0.86f);
    public static readonly ColorF YellowForColourBlind = new(1.0f, 1.0f, 0.0f);
    public static readonly ColorF BlueForColourBlind = new(0.18f, 0.08f, 0.70f);

    /// <summary>The players' colours the pictures are drawn in, from the player's setting; the standard ones until it is read.</summary>
    public static PaletteKind Current { get; set; }

    public static ColorF Of(PlayerPiecesName colour) => Of(colour, Current);

    public static ColorF Of(PlayerPiecesName colour, PaletteKind kind) => (colour, kind) switch
    {
        (PlayerPiecesName.Red, PaletteKind.ColourBlind) => RedForColourBlind,
        (PlayerPiecesName.Green, PaletteKind.ColourBlind) => GreenForColourBlind,
        (PlayerPiecesName.Yellow, PaletteKind.ColourBlind) => YellowForColourBlind,
        (PlayerPiecesName.Blue, PaletteKind.ColourBlind) => BlueForColourBlind,
        (PlayerPiecesName.Red, _) => Red,
        (PlayerPiecesName.Green, _) => Green,
        (PlayerPiecesName.Yellow, _) => Yellow,
        (PlayerPiecesName.Blue, _) => Blue,
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>Towards white by <paramref name="amount"/> (0 to 1), alpha kept.</summary>
    public static ColorF Lighter(ColorF c, float amount) => ColorF.Lerp(c, new ColorF(1, 1, 1, c.A), amount);

    /// <summary>
    /// A richer, darker shade of the same hue: squaring the channels keeps the hue's lead channel and drops the rest,
    /// so yellow deepens to amber instead of turning olive as it would towards black.
    /// </summary>
    public static ColorF Deeper(ColorF c, float amount) => ColorF.Lerp(c, new ColorF(c.R * c.R, c.G * c.G, c.B * c.B, c.A), amount);

    /// <summary>Towards black by <paramref name="amount"/> (0 to 1), alpha kept.</summary>
    public static ColorF Darker(ColorF c, float amount) => ColorF.Lerp(c, new ColorF(0, 0, 0, c.A), amount);
}
