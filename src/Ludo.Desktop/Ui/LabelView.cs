using Ludo.Desktop.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using MyraLabel = Myra.Graphics2D.UI.Label;

namespace Ludo.Desktop.Ui;

public sealed class LabelView : WidgetView
{
    readonly MyraLabel _text = MakeLabel();

    public LabelView() => Box.Widgets.Add(_text);

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var label = (Ludo.Engine.Ui.Label)model;
        SetText(_text, label.Text, frame.Fonts.ForLineHeight(label.FontSize * frame.PixelsPerUnit), Colors.Premultiplied(label.Color), label.Align);
    }
}
