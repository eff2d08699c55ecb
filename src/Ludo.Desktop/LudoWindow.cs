using System.Diagnostics;
using Ludo.Desktop.Capture;
using Ludo.Desktop.Input;
using Ludo.Desktop.Checks;
using Ludo.Desktop.Options;
using Ludo.Desktop.Pacing;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Ui;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;

namespace Ludo.Desktop;

/// <summary>
/// The game's window. Each frame: input becomes taps and back presses, then the engine steps once and,
/// in its drawing moment, the host draws bars, the camera's background, the sprites and the widgets.
/// </summary>
public sealed class LudoWindow : Microsoft.Xna.Framework.Game
{
    const float FixedStep = 1f / 60f;
    // After a stall (a dragged window, a breakpoint) the game resumes instead of leaping ahead.
    const float LongestStep = 0.1f;

    readonly GraphicsDeviceManager _graphics;
    readonly Runtime _runtime;
    readonly LaunchOptions _options;
    readonly ILog _log;
    readonly Action _start;
    readonly InputRouter _input = new();
    readonly SdlMousePresses _mousePresses = new();
    readonly HashSet<string> _reportedDrawErrors = [];
    long _lastStep;
    TextureCache? _textures;
    RoundedBoxTextures? _boxes;
    SpriteDrawer? _sprites;
    FontCache? _fonts;
    UiFrame? _uiFrame;
    WidgetBinder? _widgets;
    Myra.Graphics2D.UI.Desktop? _desktop;
    bool _resizing;
    string? _sceneOnScreen;
    readonly FramePacer _pacer = new();
    readonly ScreenSignature _signature = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    MouseState _lastMouse;
    bool _resting;
    volatile bool _exitRequested;
    ScriptedPlayer? _script;
    int? _lastFrame;

    /// <summary>Frames a run goes on after its <c>--until</c> text showed, so the picture has it and its panel settled.</summary>
    const int UntilLinger = 30;

    /// <summary>Whether the <c>--until</c> text showed (always true for a run without one).</summary>
    public bool UntilReached => _options.Until == null || _script?.UntilShown != null;

    /// <param name="start">Waits for (or makes) the first scene; called once, as the window's content loads.</param>
    public LudoWindow(Runtime runtime, LaunchOptions options, ILog log, Action start)
    {
        _runtime = runtime;
        _options = options;
        _log = log;
        _start = start;
        Stats = new FrameStats(options.Frames ?? 0);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Settings.WindowWidth,
            PreferredBackBufferHeight = options.Settings.WindowHeight,
            SynchronizeWithVerticalRetrace = !options.Unthrottled,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // A fixed step makes MonoGame wait out a whole step (1/60 s) before its first update; the first frame does
        // not wait, and the pace is set once it is drawn (EndDraw).
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Ludo";
    }

    public FrameStats Stats { get; }

    /// <summary>The interface's font, read and parsed on another core while the window opens; made here when null.</summary>
    public Task<FontCache>? Fonts { get; init; }

    /// <summary>Called once, as the first frame is on the screen: work that must not slow that frame starts here.</summary>
    public Action? FirstFramePresented { get; init; }

    /// <summary>Asks the window to close after the current frame; safe from any thread (a signal handler).</summary>
    public void RequestExit() => _exitRequested = true;

    /// <summary>Frames the engine stepped; each may or may not have been drawn.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames drawn and presented; fewer than <see cref="FramesDrawn"/> when the picture stood still.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Why the screenshot could not be written, if it could not.</summary>
    public string? ScreenshotFailure { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        // Below this no text of the menus can be read, so the window is not made smaller.
        if (!Platform.SdlWindowLimits.TrySetMinimum(Window.Handle, Platform.SdlWindowLimits.MinimumWidth, Platform.SdlWindowLimits.MinimumHeight))
            _log.Write("Window: no minimum size could be set (SDL not reachable).");
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Back from another window (the browser's top-up page, say): the game hears it in the next frame's queue.
        Activated += (_, _) => _runtime.Post(_runtime.RegainFocus);
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += (_, e) =>
        {
            _pacer.InputSeen(Now);
            _input.KeyUp(e.Key);
        };
        _input.PressesFromEvents = _mousePresses.Start();
        if (!_input.PressesFromEvents) _log.Write("Input: mouse presses are polled once a frame (SDL events not reachable).");
    }

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        _textures = new TextureCache(GraphicsDevice);
        _boxes = new RoundedBoxTextures(GraphicsDevice);
        _sprites = new SpriteDrawer(GraphicsDevice, _textures, _boxes.White);
        _fonts = Fonts?.GetAwaiter().GetResult() ?? new FontCache();
        Myra.Graphics2D.UI.Styles.Stylesheet.Current = PlainStylesheet.Create(_fonts, _boxes.White);
        _uiFrame = new UiFrame(_fonts, _textures, _boxes);
        _widgets = new WidgetBinder();
        _desktop = new Myra.Graphics2D.UI.Desktop { Root = _widgets.Root };
        // Myra polls the keyboard once a frame, which drops quick presses; it hears keys from the window's
        // events instead and polls only the modifiers it needs for selection and shortcuts.
        MyraEnvironment.DownKeysGetter = ModifierKeys;
        // Characters come from the system's text input (shift, dead keys, layouts) rather than from key codes.
        _desktop.HasExternalTextInput = true;
        Window.TextInput += (_, e) =>
        {
            _pacer.InputSeen(Now);
            _desktop.OnChar(e.Character);
        };
        // The first scene, built beside the window's opening; from here on only this thread touches the runtime.
        _start();
        _runtime.Drawing += Render;

        SyncScreenSize();
        var pp = GraphicsDevice.PresentationParameters;
        _log.Write($"Window: {pp.BackBufferWidth}x{pp.BackBufferHeight}, {GraphicsAdapter.DefaultAdapter.Description}");
        if (_options.Script != null || _options.Until != null)
        {
            var driver = _runtime.CreateObject("ScriptedPlayer");
            _runtime.KeepAcrossLoads(driver);
            _script = driver.AddComponent<ScriptedPlayer>();
            _script.steps = _options.Script ?? [];
            _script.until = _options.Until ?? "";
        }
        _lastFrame = _options.Frames;
        _lastStep = Stopwatch.GetTimestamp();
    }

    static readonly Keys[] Modifiers = [Keys.LeftShift, Keys.RightShift, Keys.LeftControl, Keys.RightControl, Keys.LeftAlt, Keys.RightAlt];

    static void ModifierKeys(bool[] down)
    {
        Array.Clear(down);
        var keyboard = Keyboard.GetState();
        foreach (var key in Modifiers)
            if (keyboard.IsKeyDown(key)) down[(int)key] = true;
    }

    double Now => _clock.Elapsed.TotalSeconds;

    void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        _pacer.InputSeen(Now);
        bool typing = _desktop?.FocusedKeyboardWidget != null;
        bool shift = Keyboard.GetState() is var state && (state.IsKeyDown(Keys.LeftShift) || state.IsKeyDown(Keys.RightShift));
        // Escape leaves a text field and steps back at once: one press, as on every other screen.
        if (e.Key == Keys.Escape && _desktop != null && typing) _desktop.FocusedKeyboardWidget = null;
        _input.KeyDown(e.Key);
        if (KeyRouting.GameKey(e.Key, shift, typing) is { } key) _runtime.QueueKey(key);
        // Tab and Enter move and submit; the text box never sees them.
        if (Array.IndexOf(Modifiers, e.Key) < 0 && e.Key is not (Keys.Tab or Keys.Enter or Keys.Escape)) _desktop?.OnKeyDown(e.Key);
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        _pacer.Invalidate();
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _resizing = true;
        try
        {
            if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
            {
                _graphics.PreferredBackBufferWidth = bounds.Width;
                _graphics.PreferredBackBufferHeight = bounds.Height;
                _graphics.ApplyChanges();
            }
        }
        finally
        {
            _resizing = false;
        }
        SyncScreenSize();
    }

    /// <summary>The engine's screen is the back buffer; the camera crop follows it before anything is drawn.</summary>
    void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _runtime.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        Stats.BeginFrame();
        if (_runtime.QuitRequested || _exitRequested) Exit();
        var pp = GraphicsDevice.PresentationParameters;
        var window = Window.ClientBounds;
        var mouse = Mouse.GetState();
        if (mouse != _lastMouse) _pacer.InputSeen(Now);
        _lastMouse = mouse;
        while (_mousePresses.TryTake(out var press))
        {
            _pacer.InputSeen(Now);
            // SDL speaks in window points; the back buffer can be larger on a high-density screen.
            _input.Press(window.Width > 0 && window.Height > 0
                ? new Point(press.X * pp.BackBufferWidth / window.Width, press.Y * pp.BackBufferHeight / window.Height)
                : press);
        }
        _input.Update(_runtime, mouse, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        Stats.BeginFrame();
        SyncScreenSize();
        long now = Stopwatch.GetTimestamp();
        float dt = _options.FixedDt ? FixedStep : Math.Clamp((float)Stopwatch.GetElapsedTime(_lastStep, now).TotalSeconds, 0f, LongestStep);
        _lastStep = now;
        _runtime.Step(dt);
        // Captures asked for in the frame read the finished picture, before it is presented.
        if (_runtime.Platform.Capture is DesktopScreenCapture capture) capture.EndFrame(GraphicsDevice);
        FramesDrawn++;

        if (_script?.UntilShown != null && _lastFrame > FramesDrawn + UntilLinger) _lastFrame = FramesDrawn + UntilLinger;
        if (FramesDrawn == _lastFrame)
        {
            if (_options.ScreenshotFile != null)
            {
                try
                {
                    Screenshot.Write(GraphicsDevice, _options.ScreenshotFile);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    ScreenshotFailure = ex.Message;
                }
            }
            Exit();
        }
        if (_runtime.QuitRequested) Exit();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        if (FramesDrawn == 1) IsFixedTimeStep = !_options.Unthrottled;
        if (_resting)
        {
            // Nothing drawn, nothing presented: the screen keeps the last picture.
            _resting = false;
            Stats.EndFrame();
            return;
        }
        base.EndDraw();
        FramesPresented++;
        Stats.EndFrame();
        if (FramesPresented == 1) FirstFramePresented?.Invoke();
        // The first frame of each scene on screen is worth a line: it dates the start and every change of screen.
        var scene = _runtime.Scenes.ActiveScene;
        if (scene != _sceneOnScreen)
        {
            _sceneOnScreen = scene;
            _log.Write($"Scene {scene} on screen");
        }
    }

    /// <summary>Whether this frame's picture must be drawn; otherwise the window rests on the one it shows.</summary>
    bool ShouldDraw(int w, int h)
    {
        bool must = _options.Unthrottled || _options.Settings.DrawEveryFrame
            || FramesDrawn < 2                                   // the first pictures, while the window settles
            || FramesDrawn + 1 == _lastFrame                     // the last frame of a run, which a screenshot may read
            || _runtime.Platform.Capture is DesktopScreenCapture { HasPending: true }
            || _desktop?.FocusedKeyboardWidget != null;          // a text field's caret blinks
        return _pacer.ShouldDraw(Now, _signature.Of(_runtime, w, h), must);
    }

    void Render()
    {
        try
        {
            var device = GraphicsDevice;
            var pp = device.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            if (!ShouldDraw(w, h))
            {
                _resting = true;
                return;
            }
            var camera = _runtime.MainCamera;
            var area = camera == null ? Rectangle.Empty : ScreenRect.Of(camera, w, h);
            if (camera != null) _sprites!.Prepare(_runtime, camera, area, w, h);
            device.Viewport = new Viewport(0, 0, w, h);
            // A clear is the cheapest fill there is (on software GL a full-screen quad costs milliseconds),
            // so the whole buffer takes the camera's background and only the bars are painted black.
            device.Clear(camera == null ? Color.Black : Colors.Opaque(camera.Background));
            if (camera != null) _sprites!.Draw(area, w, h);

            _uiFrame!.Pointer = _input.Pointer is { } p ? new Point(p.X - area.X, p.Y - area.Y) : null;
            _uiFrame.PointerDown = _input.PointerDown;
            _widgets!.Update(_runtime, camera, area, w, h, _uiFrame, _desktop!);
            _desktop!.Render();
            _textures!.EndFrame();
            _fonts!.TrimAtlases();
        }
        catch (Exception ex)
        {
            // A drawing fault must not stop the engine's frame half-way; each distinct fault is logged once.
            string key = ex.GetType().Name + ": " + ex.Message;
            if (_reportedDrawErrors.Count < 50 && _reportedDrawErrors.Add(key)) _log.Write($"Drawing failed: {ex.ToString().ReplaceLineEndings(" | ")}");
        }
    }

    protected override void UnloadContent()
    {
        _runtime.Drawing -= Render;
        _mousePresses.Dispose();
        _desktop?.Dispose();
        _sprites?.Dispose();
        _textures?.Dispose();
        _boxes?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
