using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Label = Myra.Graphics2D.UI.Label;
using Panel = Myra.Graphics2D.UI.Panel;
using HAlign = Myra.Graphics2D.UI.HorizontalAlignment;
using VAlign = Myra.Graphics2D.UI.VerticalAlignment;

namespace Ludo.Desktop.Ui;

/// <summary>
/// The Myra widgets that show one engine widget. The view only draws: taps reach the game through the
/// engine's own routing, so no Myra click handler may act on the game.
/// </summary>
public abstract class WidgetView
{
    protected WidgetView()
    {
        Box = new Panel { HorizontalAlignment = HAlign.Left, VerticalAlignment = VAlign.Top };
    }

    /// <summary>The outer widget, placed at the model's rectangle inside the camera's area.</summary>
    public Panel Box { get; }

    public long LastSeenFrame { get; set; }

    public void Place(Rectangle rect)
    {
        if (Box.Left != rect.X) Box.Left = rect.X;
        if (Box.Top != rect.Y) Box.Top = rect.Y;
        if (Box.Width != rect.Width) Box.Width = rect.Width;
        if (Box.Height != rect.Height) Box.Height = rect.Height;
    }

    /// <summary>Copies the model's state onto the widgets; rect is the box in pixels relative to the camera's area.</summary>
    public abstract void Update(UiElement model, Rectangle rect, UiFrame frame);

    protected static Label MakeLabel() => new()
    {
        HorizontalAlignment = HAlign.Stretch,
        VerticalAlignment = VAlign.Center,
        Wrap = true,
        // The stylesheet's hover and disabled colours would override the model's colour.
        OverTextColor = null,
        DisabledTextColor = null,
    };

    protected static void SetText(Label label, string text, FontStashSharp.SpriteFontBase font, Color color, TextAlign align)
    {
        if (!ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
        if (!ReferenceEquals(label.Font, font)) label.Font = font;
        label.TextColor = color;
        var textAlign = align switch
        {
            TextAlign.Left => FontStashSharp.RichText.TextHorizontalAlignment.Left,
            TextAlign.Right => FontStashSharp.RichText.TextHorizontalAlignment.Right,
            _ => FontStashSharp.RichText.TextHorizontalAlignment.Center,
        };
        if (label.TextAlign != textAlign) label.TextAlign = textAlign;
    }
}
