/*
 * Shows an engine drop-down as a rounded box with its text at the left and an arrow at the right.
 * Update redoes colours, padding, text and arrow size from the model and the pixel rectangle, and
 * only reads the model. The brush and the arrow's region are made on the first call, because their
 * textures come with the frame.
 */
using Ludo.Desktop.Rendering;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using MyraImage = Myra.Graphics2D.UI.Image;
using MyraLabel = Myra.Graphics2D.UI.Label;

namespace Ludo.Desktop.Ui;

/// <summary>The closed box of a drop-down: the chosen option and an arrow. Choosing is the game's business.</summary>
public sealed class DropdownView : WidgetView
{
    readonly MyraLabel _text = MakeLabel();
    readonly MyraImage _arrow = new()
    {
        HorizontalAlignment = HorizontalAlignment.Right,
        VerticalAlignment = VerticalAlignment.Center,
        ResizeMode = ImageResizeMode.Stretch,
    };
    RoundedBrush? _brush;

    public DropdownView()
    {
        Box.Widgets.Add(_text);
        Box.Widgets.Add(_arrow);
    }

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var dropdown = (Dropdown)model;
        _brush ??= new RoundedBrush(frame.Boxes);
        if (!ReferenceEquals(Box.Background, _brush)) Box.Background = _brush;
        bool hovered = dropdown.Interactable && frame.IsHovered(rect);
        _brush.Fill = Colors.Premultiplied(new ColorF(1, 1, 1, dropdown.Interactable ? (hovered ? 1f : 0.94f) : 0.6f));
        _brush.Border = Colors.Premultiplied(new ColorF(0, 0, 0, 0.35f));
        _brush.Radius = frame.CornerRadius(rect);

        int pad = Math.Max(2, rect.Height / 4);
        if (Box.Padding.Left != pad) Box.Padding = new Thickness(pad, 0);
        var font = frame.Fonts.ForLineHeight(dropdown.FontSize * frame.PixelsPerUnit);
        var colour = Colors.Premultiplied(new ColorF(0.1f, 0.1f, 0.1f, dropdown.Interactable ? 1f : 0.5f));
        // An index outside the options, such as -1 or 0 with an empty list, gives an empty text
        // instead of an exception.
        string chosen = dropdown.Value >= 0 && dropdown.Value < dropdown.Options.Count ? dropdown.Options[dropdown.Value] : "";
        SetText(_text, chosen, font, colour, TextAlign.Left);
        _arrow.Renderable ??= new TextureRegion(frame.Boxes.Arrow);
        int arrowWidth = Math.Max(4, rect.Height * 2 / 5);
        _arrow.Width = arrowWidth;
        _arrow.Height = Math.Max(3, arrowWidth * 5 / 8);
        _arrow.Color = colour;
        // The text gets what both side pads, the arrow and half a pad between them leave over: a
        // 200 by 40 box has pad 10 and arrow 16, so 200 - 20 - 16 - 5 = 159. A box too narrow for
        // them gives 0, not a negative width.
        _text.Width = Math.Max(0, rect.Width - 2 * pad - arrowWidth - pad / 2);
        _text.HorizontalAlignment = HorizontalAlignment.Left;
    }
}
