using Ludo.Engine.Rendering;

namespace Ludo.Engine.Ui;

/// <summary>A filled rounded rectangle that holds other widgets and keeps taps from reaching what lies below.</summary>
public sealed class Panel : UiElement
{
    public ColorF Color { get; set; } = new(0.08f, 0.1f, 0.14f, 0.92f);
    public ColorF Border { get; set; } = new(1, 1, 1, 0.25f);
    public bool BlocksTaps { get; set; } = true;
    public override bool TakesTaps => BlocksTaps;

    /// <summary>
    /// What the back key does while this panel is at the front (a question's "no", a notice's close). It then goes
    /// to nothing else, so a screen behind an open panel never steps back under it.
    /// </summary>
    public Action? Back { get; set; }
}
