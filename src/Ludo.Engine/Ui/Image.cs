/*
 * Holds a picture and a colour as data; taps pass through unless BlocksTaps is set.
 */
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Ui;

public sealed class Image : UiElement
{
    public Picture? Picture { get; set; }
    public ColorF Color { get; set; } = ColorF.White;
    public bool BlocksTaps { get; set; }
    public override bool TakesTaps => BlocksTaps;
}
