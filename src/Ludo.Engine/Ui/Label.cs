using Ludo.Engine.Rendering;

namespace Ludo.Engine.Ui;

public sealed class Label : UiElement
{
    public string Text { get; set; } = "";
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Line height in world units.</summary>
    public float FontSize { get; set; } = 0.6f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>
    /// A text too long for its one line is shortened at a word boundary and ends in "…", instead of running on into
    /// a second line: a player's name on the board, which must leave the line under it clear.
    /// </summary>
    public bool ShortenToFit { get; set; }

    /// <summary>
    /// The width of the text as the host last drew it, in world units (after any shortening); null where no host has
    /// drawn it, as in a headless run.
    /// </summary>
    public float? DrawnWidth { get; set; }
}
