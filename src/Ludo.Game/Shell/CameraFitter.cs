using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;

namespace Ludo.Game.Shell;

/// <summary>
/// Crops its camera's drawing area so the picture keeps <see cref="targetAspect"/>, with bars at the sides
/// of a wide screen or above and below on a tall one. A desktop window can be resized at any time,
/// so the crop is computed when the scene starts and again whenever the screen changes size.
/// </summary>
public sealed class CameraFitter : Component
{
    public (float x, float y) targetAspect = (16f, 9f);
    Camera? _camera;

    protected override void OnSceneStart()
    {
        _camera = GetComponent<Camera>();
        Runtime.ScreenResized += UpdateCrop;
        UpdateCrop();
    }

    protected override void OnRemoved() => Runtime.ScreenResized -= UpdateCrop;

    public void UpdateCrop()
    {
        if (_camera == null) return;
        _camera.Rect = Crop(Runtime.ScreenWidth, Runtime.ScreenHeight, targetAspect.x, targetAspect.y);
    }

    /// <summary>The drawing area in screen fractions (x, y of the lower-left corner, width, height).</summary>
    public static RectF Crop(int screenWidth, int screenHeight, float aspectX, float aspectY)
    {
        float screen = (float)screenWidth / screenHeight;
        float target = aspectX / aspectY;
        if (Math.Abs(screen - target) < 0.000001f * Math.Max(screen, target)) return new RectF(0, 0, 1, 1);
        if (screen > target)
        {
            float width = target / screen;
            return new RectF((1 - width) * 0.5f, 0, width, 1);
        }
        float height = screen / target;
        return new RectF(0, (1 - height) * 0.5f, 1, height);
    }
}
