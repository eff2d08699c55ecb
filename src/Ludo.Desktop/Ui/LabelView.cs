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
        var shown = OneLine(label.Text, font, rect, lineHeight, label.ShortenToFit);
        SetText(_text, shown, font, Colors.Premultiplied(label.Color), label.Align);
        if (ShortensToOneLine(rect, lineHeight) && frame.PixelsPerUnit > 0)
            label.DrawnWidth = MathF.Min(rect.Width, font.MeasureString(shown).X) / frame.PixelsPerUnit;
    }

    static bool ShortensToOneLine(Rectangle rect, float lineHeight) => rect.Height < 2 * lineHeight;

    /// <summary>
    /// A label one line tall that ends in a path too long for it shows the path shortened in the middle, so the
    /// start and the file name stay in view instead of the line breaking after the first folder.
    /// </summary>
    /// A label that asks to be shortened (a name on the board) ends at a word boundary in "…" rather than wrapping.
    string OneLine(string text, FontStashSharp.SpriteFontBase font, Rectangle rect, float lineHeight, bool shorten)
    {
        if (!ShortensToOneLine(rect, lineHeight)) return text;
        if (ReferenceEquals(_fitted.Text, text) && ReferenceEquals(_fitted.Font, font) && _fitted.Width == rect.Width) return _shown;
        _fitted = (text, font, rect.Width);
        bool Fits(string t) => font.MeasureString(t).X <= rect.Width;
        _shown = PathShortening.Fit(text, Fits);
        if (shorten) _shown = WordShortening.Fit(_shown, Fits);
        return _shown;
    }
}
