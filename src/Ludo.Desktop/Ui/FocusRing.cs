using Ludo.Desktop.Rendering;
using Ludo.Engine.Rendering;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using MyraPanel = Myra.Graphics2D.UI.Panel;

namespace Ludo.Desktop.Ui;

/// <summary>
/// The ring around the widget that has the keyboard: a light band outside a dark one, so it reads on a light
/// button and on the dark table alike. It is drawn over every widget and never takes the pointer.
/// </summary>
public sealed class FocusRing
{
    static readonly ColorF Light = new(1f, 0.86f, 0.3f);
    static readonly ColorF Dark = new(0.05f, 0.05f, 0.08f, 0.9f);

    // Outer to inner: three light outlines make a band a few pixels wide, the last dark one parts it from the widget.
    readonly (MyraPanel Panel, RoundedBrush? Brush, ColorF Colour, int Inset)[] _bands =
    [
        (new MyraPanel(), null, Light, 0),
        (new MyraPanel(), null, Light, 1),
        (new MyraPanel(), null, Light, 2),
        (new MyraPanel(), null, Dark, 4),
    ];

    public FocusRing()
    {
        foreach (var band in _bands)
        {
            band.Panel.HorizontalAlignment = HorizontalAlignment.Left;
            band.Panel.VerticalAlignment = VerticalAlignment.Top;
            band.Panel.Visible = false;
            band.Panel.Enabled = false;
        }
    }

    public IEnumerable<Widget> Widgets => _bands.Select(b => (Widget)b.Panel);

    public bool Visible => _bands[0].Panel.Visible;

    /// <summary>The ring's outer box in pixels relative to the camera's area, when shown.</summary>
    public Rectangle Bounds { get; private set; }

    public void Show(Rectangle widget, UiFrame frame)
    {
        int gap = Math.Max(3, (int)MathF.Round(0.09f * frame.PixelsPerUnit));
        var outer = widget;
        outer.Inflate(gap, gap);
        Bounds = outer;
        int radius = frame.CornerRadius(widget) + gap;
        for (int i = 0; i < _bands.Length; i++)
        {
            ref var band = ref _bands[i];
            band.Brush ??= new RoundedBrush(frame.Boxes) { Fill = Color.Transparent };
            band.Brush.Border = Colors.Premultiplied(band.Colour);
            band.Brush.Radius = Math.Max(2, radius - band.Inset);
            if (!ReferenceEquals(band.Panel.Background, band.Brush)) band.Panel.Background = band.Brush;
            var r = outer;
            r.Inflate(-band.Inset, -band.Inset);
            if (band.Panel.Left != r.X) band.Panel.Left = r.X;
            if (band.Panel.Top != r.Y) band.Panel.Top = r.Y;
            if (band.Panel.Width != r.Width) band.Panel.Width = r.Width;
            if (band.Panel.Height != r.Height) band.Panel.Height = r.Height;
            if (!band.Panel.Visible) band.Panel.Visible = true;
        }
    }

    public void Hide()
    {
        foreach (var band in _bands)
            if (band.Panel.Visible) band.Panel.Visible = false;
    }
}
