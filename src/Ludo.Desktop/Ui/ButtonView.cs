/*
 * Mirrors an engine button onto a Myra label over a rounded brush. The constructor puts the label
 * in the box; Update makes the brush on its first call, because the corner textures arrive with
 * the frame, then derives both colours from the button's state. Colours are mixed first and
 * premultiplied only when handed over.
 */
using Ludo.Desktop.Rendering;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using MyraLabel = Myra.Graphics2D.UI.Label;

namespace Ludo.Desktop.Ui;

/// <summary>A rounded coloured box with centred text; lighter under the pointer, darker while pressed, greyed when not interactable.</summary>
public sealed class ButtonView : WidgetView
{
    readonly MyraLabel _text = MakeLabel();
    RoundedBrush? _brush;

    public ButtonView() => Box.Widgets.Add(_text);

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var button = (Ludo.Engine.Ui.Button)model;
        _brush ??= new RoundedBrush(frame.Boxes);
        if (!ReferenceEquals(Box.Background, _brush)) Box.Background = _brush;

        var colour = button.Color;
        var textColour = button.TextColor;
        if (!button.Interactable)
        {
            var grey = new ColorF(0.5f, 0.5f, 0.5f, colour.A);
            colour = ColorF.Lerp(colour, grey, 0.6f);
            textColour = textColour.WithAlpha(textColour.A * 0.6f);
        }
        else if (frame.IsHovered(rect))
        {
            // The blend target carries the button's own alpha, so hover and press change the tint
            // and not the opacity: 0.15 towards white lifts a channel of 0.4 to 0.49.
            colour = frame.PointerDown ? ColorF.Lerp(colour, ColorF.Black.WithAlpha(colour.A), 0.2f) : ColorF.Lerp(colour, ColorF.White.WithAlpha(colour.A), 0.15f);
        }
        _brush.Fill = Colors.Premultiplied(colour);
        _brush.Border = Colors.Premultiplied(new ColorF(0, 0, 0, 0.25f * colour.A));
        _brush.Radius = frame.CornerRadius(rect);
        SetText(_text, button.Text, frame.Fonts.ForLineHeight(button.FontSize * frame.PixelsPerUnit), Colors.Premultiplied(textColour), TextAlign.Center);
    }
}
