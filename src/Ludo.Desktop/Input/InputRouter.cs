using Ludo.Desktop.Rendering;
using Ludo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Input;

/// <summary>
/// Turns the mouse and keyboard into engine input: a left press inside the camera's area is a tap at that
/// world point (the engine picks the widget or tap area under it), Escape is the back key.
/// Presses count once, on the way down: holding a button or a repeating key does not repeat them.
/// </summary>
public sealed class InputRouter
{
    readonly Queue<Point> _presses = new();
    bool _leftWasDown;
    bool _escapeDown;
    int _backPresses;

    /// <summary>When presses come as events, the polled button only drives hover and pressed looks.</summary>
    public bool PressesFromEvents { get; set; }

    /// <summary>Raised for each tap before the engine takes it, with its world point.</summary>
    public event Action<System.Numerics.Vector2>? Tapping;

    public Point? Pointer { get; private set; }
    public bool PointerDown { get; private set; }

    /// <summary>A left press at a point in back-buffer pixels.</summary>
    public void Press(Point point) => _presses.Enqueue(point);

    public void KeyDown(Keys key)
    {
        if (key != Keys.Escape || _escapeDown) return;
        _escapeDown = true;
        _backPresses++;
    }

    public void KeyUp(Keys key)
    {
        if (key == Keys.Escape) _escapeDown = false;
    }

    public void Update(Runtime runtime, MouseState mouse, int screenWidth, int screenHeight)
    {
        bool inWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < screenWidth && mouse.Y < screenHeight;
        Pointer = inWindow ? new Point(mouse.X, mouse.Y) : null;
        bool leftDown = mouse.LeftButton == ButtonState.Pressed;
        PointerDown = leftDown && inWindow;
        if (!PressesFromEvents && leftDown && !_leftWasDown && inWindow) _presses.Enqueue(new Point(mouse.X, mouse.Y));
        _leftWasDown = leftDown;

        while (_presses.TryDequeue(out var press)) Tap(runtime, press, screenWidth, screenHeight);
        for (; _backPresses > 0; _backPresses--) runtime.QueueBackKey();
    }

    void Tap(Runtime runtime, Point press, int screenWidth, int screenHeight)
    {
        var camera = runtime.MainCamera;
        if (camera == null) return;
        var area = ScreenRect.Of(camera, screenWidth, screenHeight);
        if (!area.Contains(press)) return;
        // The pixel's centre, so a press on the last row or column still lands inside.
        var world = camera.ScreenToWorld(new System.Numerics.Vector2(press.X + 0.5f, press.Y + 0.5f), screenWidth, screenHeight);
        Tapping?.Invoke(world);
        runtime.QueueTap(world);
    }
}
