using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Engine.Ui;

namespace Ludo.Engine;

/// <summary>
/// One device's engine, as the game and the hosts see it: the objects of the loaded scene and those kept across
/// loads, the clock, the timed sequences, input, drawing and the platform's services. The work is done by
/// <see cref="ObjectLifecycle"/> (objects and their components' moments), <see cref="TemplateCopier"/> (copies),
/// <see cref="InputDispatcher"/> (taps and the back key), <see cref="DrawLists"/> (what is drawn, in which order)
/// and <see cref="FrameLoop"/> (the order of a frame). Nothing of the game runs on another thread.
/// </summary>
public sealed class Runtime
{
    public Runtime(PlatformServices? platform = null)
    {
        Platform = platform ?? new PlatformServices();
        Sequences = new Sequencer(this);
        Scenes = new SceneManager(this);
        DrawLists = new DrawLists();
        Focus = new FocusNavigator(this);
        Input = new InputDispatcher(this, DrawLists, Focus);
        Frame = new FrameLoop(this);
        Lifecycle = new ObjectLifecycle(this, Input, DrawLists, Frame);
    }

    public PlatformServices Platform { get; }
    public Sequencer Sequences { get; }

    /// <summary>Where the keyboard is among the widgets.</summary>
    public FocusNavigator Focus { get; }
    public SceneManager Scenes { get; }

    readonly Dictionary<Type, object> _handed = [];

    /// <summary>Leaves a value for the next scene to take (a set-up hands the board its match), replacing one left before.</summary>
    public void Hand<T>(T value) where T : class => _handed[typeof(T)] = value;

    /// <summary>Takes the value a scene left with <see cref="Hand{T}"/>, once; none when nothing was left.</summary>
    public T? Take<T>() where T : class => _handed.Remove(typeof(T), out var value) ? (T)value : null;

    internal ObjectLifecycle Lifecycle { get; }
    internal InputDispatcher Input { get; }
    internal DrawLists DrawLists { get; }
    internal FrameLoop Frame { get; }

    /// <summary>Seconds since the first frame, at the start of the current frame.</summary>
    public double Time { get; internal set; }

    /// <summary>The current frame's time step in seconds.</summary>
    public float DeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Raised when the host's window changes size; a crop computed from the old size is stale.</summary>
    public event Action? ScreenResized;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke();
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the host's window gets the focus back, for instance after the player used the browser.</summary>
    public event Action? FocusRegained;

    public void RegainFocus() => FocusRegained?.Invoke();

    public IReadOnlyList<SceneObject> Roots => Lifecycle.Roots;

    /// <summary>Failures inside callbacks and sequences: reported here and in the log, and the frame goes on.</summary>
    public event Action<Exception>? Error;

    /// <summary>Raised in the frame's drawing step.</summary>
    public event Action? Drawing
    {
        add => Frame.Drawing += value;
        remove => Frame.Drawing -= value;
    }

    public void Log(string line) => Platform.Log.Write(line);

    public void Quit() => QuitRequested = true;

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Lifecycle.CreateObject(name, parent);

    /// <summary>Keeps a root object (and its descendants) alive when another scene is loaded.</summary>
    public void KeepAcrossLoads(SceneObject o) => Lifecycle.KeepAcrossLoads(o);

    /// <summary>Removes the object with its descendants now, or after a delay in seconds.</summary>
    public void Remove(SceneObject o, double delay = 0) => Lifecycle.Remove(o, delay);

    /// <summary>
    /// Copies a template with its descendants and components, shown, at the template's place. Fields inside the
    /// copy that point at the template's objects or components point at the copy's own; lists are not re-pointed
    /// (see <see cref="TemplateCopier"/>).
    /// </summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null) => Lifecycle.Copy(template, parent);

    /// <summary>The first component of the type in the scene, roots in creation order, each depth first.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in Roots)
        {
            var found = root.FindInDescendants<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls one of a component's moments; a failure is reported and the caller goes on.</summary>
    internal void Invoke(Component c, Action<Component> moment)
    {
        try
        {
            moment(c);
        }
        catch (Exception ex)
        {
            ReportError(ex);
        }
    }

    internal void ReportError(Exception ex)
    {
        Log($"Error: {ex.GetType().Name}: {ex.Message}");
        Error?.Invoke(ex);
    }

    // ---- input ----

    /// <summary>Queues a tap at a world point for the next frame.</summary>
    public void QueueTap(Vector2 world) => Input.QueueTap(world);

    public void QueueBackKey() => Input.QueueBackKey();

    /// <summary>Queues a key for the next frame: the widgets at the front take it first, else every live component hears it.</summary>
    public void QueueKey(KeyPress key) => Input.QueueKey(key);

    /// <summary>The topmost widget that takes taps at the point, if any.</summary>
    public UiElement? WidgetAt(Vector2 world) => Input.WidgetAt(world);

    /// <summary>The topmost enabled tap area at the point, if any.</summary>
    public TapArea? TapAreaAt(Vector2 world) => Input.TapAreaAt(world);

    // ---- drawing ----

    /// <summary>
    /// Live widgets, parents before children, earlier siblings before later ones, lower layers first,
    /// in a list the runtime reuses from call to call.
    /// </summary>
    public List<UiElement> UiElementsInDrawOrder() => DrawLists.UiElementsInDrawOrder(Roots);

    /// <summary>Live sprites in drawing order, in a list the runtime reuses from frame to frame.</summary>
    public List<SpriteRenderer> SpritesInDrawOrder() => DrawLists.SpritesInDrawOrder();

    /// <summary>The first live camera, in creation order.</summary>
    public Camera? MainCamera => DrawLists.MainCamera;

    // ---- the frame ----

    /// <summary>Runs the action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => Frame.Post(action);

    /// <summary>Runs one frame (see <see cref="FrameLoop"/> for its order).</summary>
    public void Step(float dt) => Frame.Step(dt);
}
