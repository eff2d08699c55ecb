using Ludo.Engine.Rendering;

namespace Ludo.Engine.Ui;

public sealed class Label : UiElement
{
    public string Text { get; set; } = "";
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Line height in world units.</summary>
    public float FontSize { get; set; } = 0.6f;

    public TextAlign Align { get; set; } = TextAlign.Center;
}
