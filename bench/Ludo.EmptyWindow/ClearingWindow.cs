using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.EmptyWindow;

/// <summary>
/// A MonoGame window of the game's size and device settings that only clears itself, unthrottled, for a given
/// number of frames. <see cref="FrameBegun"/> and <see cref="FrameEnded"/> bracket each frame's update, draw and
/// present, as the game's window times its own.
/// </summary>
public sealed class ClearingWindow : Game
{
    readonly int _frames;
    int _drawn;

    public ClearingWindow(int frames, int width, int height)
    {
        _frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        Window.Title = "Ludo empty window";
    }

    public Action? FrameBegun { get; init; }

    public Action? FrameEnded { get; init; }

    /// <summary>The process's age when the first frame was presented, in milliseconds; null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    protected override void Update(GameTime gameTime)
    {
        FrameBegun?.Invoke();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        FrameBegun?.Invoke();
        GraphicsDevice.Clear(Color.Black);
        if (++_drawn == _frames) Exit();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        FrameEnded?.Invoke();
        if (_drawn == 1 && FirstFrameMs == null)
        {
            using var self = Process.GetCurrentProcess();
            FirstFrameMs = (TimeProvider.System.GetUtcNow() - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        }
    }
}
