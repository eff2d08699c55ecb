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
    public static int Run(string[] args)
    {
        int frames = 0, width = 1280, height = 720;
        string? statsFile = null;
        bool printFirstFrame = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--frames": frames = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--width": width = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--height": height = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--frame-stats": statsFile = Value(); break;
                    case "--print-first-frame": printFirstFrame = true; break;
                    default: return Program.Fail($"empty-window: unknown option {args[i]}");
                }
            }
            catch (FormatException e)
            {
                return Program.Fail($"empty-window: {e.Message}");
            }
        }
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
