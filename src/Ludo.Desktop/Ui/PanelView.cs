/*
 * Paints an engine panel as a rounded box: Update makes the brush on its first call, then copies
 * in the panel's two colours, premultiplied, and a radius derived from the rectangle.
 */
using Ludo.Desktop.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;

namespace Ludo.Desktop.Ui;

public sealed class PanelView : WidgetView
{
    RoundedBrush? _brush;

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var panel = (Ludo.Engine.Ui.Panel)model;
        _brush ??= new RoundedBrush(frame.Boxes);
        if (!ReferenceEquals(Box.Background, _brush)) Box.Background = _brush;
        _brush.Fill = Colors.Premultiplied(panel.Color);
        _brush.Border = Colors.Premultiplied(panel.Border);
        _brush.Radius = frame.CornerRadius(rect);
    }
}
