/*
 * Draws an engine toggle as a square with an inner mark, followed by its text. The constructor
 * nests the mark in the square's panel, so it stays centred there; Update sizes both, shows the
 * mark while the toggle is on, and dims square, mark and text together when it is not
 * interactable.
 */
using Ludo.Desktop.Rendering;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using MyraLabel = Myra.Graphics2D.UI.Label;
using MyraPanel = Myra.Graphics2D.UI.Panel;

namespace Ludo.Desktop.Ui;

/// <summary>A check box at the left of its text; the engine flips the model on a tap, the view only shows it.</summary>
public sealed class ToggleView : WidgetView
{
    static readonly ColorF Accent = new(0.2f, 0.45f, 0.85f);

    readonly MyraPanel _check = new() { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center };
    readonly MyraPanel _mark = new() { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
    readonly MyraLabel _text = MakeLabel();
    RoundedBrush? _checkBrush, _markBrush;

    public ToggleView()
    {
        _check.Widgets.Add(_mark);
        Box.Widgets.Add(_check);
        Box.Widgets.Add(_text);
    }

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var toggle = (Toggle)model;
        _checkBrush ??= new RoundedBrush(frame.Boxes);
        _markBrush ??= new RoundedBrush(frame.Boxes);
        if (!ReferenceEquals(_check.Background, _checkBrush)) _check.Background = _checkBrush;
        if (!ReferenceEquals(_mark.Background, _markBrush)) _mark.Background = _markBrush;

        // The square is 1.2 times the font's pixel height, capped by the row and at least 4: a
        // 20-pixel font in a 40-pixel row gives 24, and a mark of 14.
        int side = Math.Max(4, (int)(Math.Min(rect.Height, toggle.FontSize * frame.PixelsPerUnit * 1.2f)));
        _check.Width = side;
        _check.Height = side;
        int markSide = Math.Max(2, side * 6 / 10);
        _mark.Width = markSide;
        _mark.Height = markSide;
        _mark.Visible = toggle.IsOn;

        float dim = toggle.Interactable ? 1f : 0.5f;
        // The test takes the whole rectangle, so pointing at the text lights the square too.
        bool hovered = toggle.Interactable && frame.IsHovered(rect);
        _checkBrush.Fill = Colors.Premultiplied(new ColorF(1, 1, 1, (hovered ? 1f : 0.92f) * dim));
        _checkBrush.Border = Colors.Premultiplied(new ColorF(0, 0, 0, 0.4f * dim));
        _checkBrush.Radius = Math.Max(1, side / 5);
        // No border is set for the mark, so it keeps the brush's transparent default and has no
        // outline.
        _markBrush.Fill = Colors.Premultiplied(Accent.WithAlpha(dim));
        _markBrush.Radius = Math.Max(1, markSide / 5);

        // The text starts half a square past the square's right edge: side 24 puts it at 36.
        int gap = side + side / 2;
        if (_text.Left != gap) _text.Left = gap;
        _text.Width = Math.Max(0, rect.Width - gap);
        _text.HorizontalAlignment = HorizontalAlignment.Left;
        var colour = toggle.Color.WithAlpha(toggle.Color.A * dim);
        SetText(_text, toggle.Text, frame.Fonts.ForLineHeight(toggle.FontSize * frame.PixelsPerUnit), Colors.Premultiplied(colour), TextAlign.Left);
    }
}
