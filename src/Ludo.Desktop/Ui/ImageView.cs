using Ludo.Desktop.Rendering;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Ludo.Desktop.Ui;

public sealed class ImageView : WidgetView
{
    readonly MyraImage _image = new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        ResizeMode = ImageResizeMode.Stretch,
        Enabled = false,
    };
    Picture? _shown;
    Rectangle _lastRect;

    public ImageView() => Box.Widgets.Add(_image);

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var image = (Ludo.Engine.Ui.Image)model;
        var picture = image.Picture;
        if (picture == null)
        {
            _image.Visible = false;
            _shown = null;
            return;
        }
        // While the image is changing size (an animation) it shows the picture as it is; once still, a copy made
        // at the shown size, since Myra draws without filtering.
        bool still = rect.Size == _lastRect.Size;
        _lastRect = rect;
        var texture = still ? frame.Textures.GetAtSize(picture, rect.Width, rect.Height) : frame.Textures.Get(picture);
        // A new region only when the picture (or its texture, freed and remade) changes.
        if (!ReferenceEquals(_shown, picture) || _image.Renderable is not TextureRegion region || !ReferenceEquals(region.Texture, texture))
        {
            _image.Renderable = new TextureRegion(texture);
            _shown = picture;
        }
        _image.Visible = true;
        _image.Color = Colors.Premultiplied(image.Color);
    }
}
