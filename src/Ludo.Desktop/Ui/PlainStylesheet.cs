using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI.Styles;

namespace Ludo.Desktop.Ui;

/// <summary>
/// The few styles the views use, made in code. Myra's default skin would load a texture atlas and a font
/// system of its own (some 14 MB) only for every view to override its looks.
/// </summary>
public static class PlainStylesheet
{
    public static Stylesheet Create(FontCache fonts, Texture2D white)
    {
        var font = fonts.ForLineHeight(16);
        var sheet = new Stylesheet
        {
            DesktopStyle = new DesktopStyle(),
            LabelStyle = new LabelStyle { Font = font, TextColor = Color.White },
            TextBoxStyle = new TextBoxStyle
            {
                Font = font,
                MessageFont = font,
                TextColor = Color.Black,
                Cursor = new TextureRegion(white, new Rectangle(0, 0, 1, 1)),
                // Myra's solid brush draws with the default skin's white region, which this sheet has not: a
                // selection (Ctrl+A, Shift+arrows) drew with nothing and failed every frame from then on.
                Selection = new FlatBrush(white, new Color(51, 115, 217) * 0.45f),
            },
        };
        return sheet;
    }
}

/// <summary>A rectangle of one colour, drawn from the host's own white texture.</summary>
public sealed class FlatBrush(Texture2D white, Color colour) : IBrush
{
    public void Draw(RenderContext context, Rectangle dest, Color color) =>
        context.Draw(white, dest, new Rectangle(0, 0, 1, 1), color == Color.White ? colour : new Color(colour.ToVector4() * color.ToVector4()));
}
