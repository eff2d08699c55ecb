using System.Numerics;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Shell;

/// <summary>
/// Keeps its object just left of a centred label's text, however long the text is: the colour's mark beside a
/// player's name. The text's width is the one the host drew it at, or where nothing drew it, judged from its length,
/// as the font's average letter is about half a line wide.
/// </summary>
public sealed class BesideText : Component
{
    public Label? label;

    /// <summary>World units between the mark's centre and where the text begins.</summary>
    public float gap = 0.42f;

    string? _placedFor;
    float? _placedAt;

    protected override void OnFrame(float dt)
    {
        if (label == null || (label.Text == _placedFor && label.DrawnWidth == _placedAt)) return;
        _placedFor = label.Text;
        _placedAt = label.DrawnWidth;
        // The width the host drew (a shortened name is narrower than its box), else the estimate.
        float width = label.DrawnWidth ?? MathF.Min(label.Size.X, TextWidth(label.Text, label.FontSize));
        Owner.Position2 = label.Owner.Position2 + new Vector2(-width / 2 - gap, 0);
    }

    public static float TextWidth(string text, float fontSize) => text.Length * fontSize * 0.5f;
}
