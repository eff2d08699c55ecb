using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ludo.Desktop.Capture;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Bench;

/// <summary>
/// The frames benchmark's baseline: a MonoGame window of the same size that only clears itself,
/// unthrottled and timed exactly like the game's window (update, draw and present of each frame).
/// </summary>
public static class EmptyWindow
{
    public static Command Command()
    {
        var frames = new Option<int>("--frames") { Description = "Frames to draw, at least 1.", Required = true };
        var width = new Option<int>("--width") { DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { DefaultValueFactory = _ => 720 };
        var frameStats = new Option<string>("--frame-stats") { Description = "Where to write each frame's milliseconds." };
        var printFirstFrame = new Option<bool>("--print-first-frame") { Description = "Print the process's age at the first frame." };
        var command = new Command("empty-window", "The frames and startup benchmarks' baseline window.") { frames, width, height, frameStats, printFirstFrame };
        command.Hidden = true;
        command.SetAction(r => Run(r.GetValue(frames), r.GetValue(width), r.GetValue(height), r.GetValue(frameStats), r.GetValue(printFirstFrame)));
        return command;
    }

    static int Run(int frames, int width, int height, string? statsFile, bool printFirstFrame)
    {
        if (frames < 1 || width < 64 || height < 64) return Program.Fail("empty-window needs --frames N (at least 1) and a size of at least 64x64");
        using var window = new ClearingWindow(frames, width, height) { PrintFirstFrame = printFirstFrame };
        window.Run();
        if (statsFile != null) FrameStats.Write(statsFile, window.Stats.Milliseconds, Process.GetCurrentProcess().PeakWorkingSet64);
        return 0;
    }

    sealed class ClearingWindow : Microsoft.Xna.Framework.Game
    {
        readonly int _frames;
        int _drawn;

        public ClearingWindow(int frames, int width, int height)
        {
            _frames = frames;
            Stats = new FrameStats(frames);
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

        public FrameStats Stats { get; }

        /// <summary>Prints first_frame_ms= once the first frame is presented, counted from the process start.</summary>
        public bool PrintFirstFrame { get; init; }

        protected override void Update(GameTime gameTime)
        {
            Stats.BeginFrame();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            Stats.BeginFrame();
            GraphicsDevice.Clear(Color.Black);
            if (++_drawn == _frames) Exit();
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            Stats.EndFrame();
            if (PrintFirstFrame && _drawn == 1)
            {
                using var self = Process.GetCurrentProcess();
                double ms = (TimeProvider.System.GetUtcNow() - self.StartTime.ToUniversalTime()).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={ms:F0}"));
            }
        }
    }
}
