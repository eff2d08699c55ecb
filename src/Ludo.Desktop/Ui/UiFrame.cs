using Ludo.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Ludo.Desktop.Ui;

/// <summary>What every widget view needs for one frame: scale, fonts, textures and the pointer.</summary>
public sealed class UiFrame(FontCache fonts, TextureCache textures, RoundedBoxTextures boxes)
{
    public FontCache Fonts { get; } = fonts;
    public TextureCache Textures { get; } = textures;
    public RoundedBoxTextures Boxes { get; } = boxes;

    /// <summary>Screen pixels per world unit this frame.</summary>
    public float PixelsPerUnit { get; set; }

    /// <summary>The pointer relative to the camera's area, or null when it is outside the window.</summary>
    public Point? Pointer { get; set; }

    public bool PointerDown { get; set; }

    /// <summary>Corner radius for a box of this size: a quarter of a world unit, never more than half the short side.</summary>
    public int CornerRadius(Rectangle box) => Math.Min((int)MathF.Round(0.22f * PixelsPerUnit), Math.Min(box.Width, box.Height) / 2);

    public bool IsHovered(Rectangle box) => Pointer is { } p && box.Contains(p);
}
