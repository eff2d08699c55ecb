using Ludo.Desktop.Rendering;
using Ludo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Input;

/// <summary>
/// Turns the mouse and keyboard into engine input: a left press inside the camera's area is a tap at that
/// world point (the engine picks the widget or tap area under it), Escape is the back key.
/// Presses count on the edge, so holding a button or key does not repeat it.
/// </summary>
public sealed class InputRouter
{
    bool _leftWasDown;
    bool _escapeWasDown;

    public Point? Pointer { get; private set; }
    public bool PointerDown { get; private set; }

    public void Update(Runtime runtime, MouseState mouse, KeyboardState keyboard, bool windowActive, int screenWidth, int screenHeight)
    {
        bool inWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < screenWidth && mouse.Y < screenHeight;
        Pointer = inWindow ? new Point(mouse.X, mouse.Y) : null;
        bool leftDown = mouse.LeftButton == ButtonState.Pressed;
        PointerDown = leftDown && inWindow;
        if (leftDown && !_leftWasDown && inWindow) Tap(runtime, mouse.X, mouse.Y, screenWidth, screenHeight);
        _leftWasDown = leftDown;

        bool escapeDown = windowActive && keyboard.IsKeyDown(Keys.Escape);
        if (escapeDown && !_escapeWasDown) runtime.QueueBackKey();
        _escapeWasDown = escapeDown;
    }

    static void Tap(Runtime runtime, int x, int y, int screenWidth, int screenHeight)
    {
        var camera = runtime.MainCamera;
        if (camera == null) return;
        var area = ScreenRect.Of(camera, screenWidth, screenHeight);
        if (!area.Contains(x, y)) return;
        // The pixel's centre, so a click on the last row or column still lands inside.
        var world = camera.ScreenToWorld(new System.Numerics.Vector2(x + 0.5f, y + 0.5f), screenWidth, screenHeight);
        runtime.QueueTap(world);
    }
}
