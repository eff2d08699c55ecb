using Ludo.Desktop.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using MyraLabel = Myra.Graphics2D.UI.Label;

namespace Ludo.Desktop.Ui;

public sealed class LabelView : WidgetView
{
    readonly MyraLabel _text = MakeLabel();
    (string Text, FontStashSharp.SpriteFontBase? Font, int Width) _fitted;
    string _shown = "";

    public LabelView() => Box.Widgets.Add(_text);

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var label = (Ludo.Engine.Ui.Label)model;
        float lineHeight = label.FontSize * frame.PixelsPerUnit;
        var font = frame.Fonts.ForLineHeight(lineHeight);
        SetText(_text, OneLine(label.Text, font, rect, lineHeight), font, Colors.Premultiplied(label.Color), label.Align);
    }

    /// <summary>
    /// A label one line tall that ends in a path too long for it shows the path shortened in the middle, so the
    /// start and the file name stay in view instead of the line breaking after the first folder.
    /// </summary>
    string OneLine(string text, FontStashSharp.SpriteFontBase font, Rectangle rect, float lineHeight)
    {
        if (rect.Height >= 2 * lineHeight) return text;
        if (ReferenceEquals(_fitted.Text, text) && ReferenceEquals(_fitted.Font, font) && _fitted.Width == rect.Width) return _shown;
        _fitted = (text, font, rect.Width);
        _shown = PathShortening.Fit(text, t => font.MeasureString(t).X <= rect.Width);
        return _shown;
    }
}
