namespace Ludo.Engine.Scenes;

/// <summary>
/// Scenes registered by name, with build indices in registration order. A load asked for during a frame
/// happens after that frame: the objects of the old scene are removed (those kept across loads stay),
/// the new scene is built, its components are created and started, and <see cref="Loaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly List<(string Name, Action<Runtime> Build)> _scenes = [];
    string? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public string? ActiveScene { get; private set; }
    public int LoadCount { get; private set; }

    public event Action<string>? Loaded;

    public IReadOnlyList<string> Names => _scenes.Select(s => s.Name).ToArray();

    public void Register(string name, Action<Runtime> build)
    {
        if (_scenes.Any(s => s.Name == name)) throw new InvalidOperationException($"Scene \"{name}\" is registered twice.");
        _scenes.Add((name, build));
    }

    public bool Exists(string name) => _scenes.Any(s => s.Name == name);

    public int BuildIndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    /// <summary>Asks for the scene to be loaded after the current frame.</summary>
    public void Load(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"No scene is named \"{name}\".", nameof(name));
        _pending = name;
    }

    public void Load(int buildIndex) => Load(_scenes[buildIndex].Name);

    public bool HasPendingLoad => _pending != null;

    /// <summary>Loads at once; for hosts and tests between frames.</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        while (_pending != null)
        {
            var name = _pending;
            _pending = null;
            var build = _scenes.First(s => s.Name == name).Build;
            _runtime.Lifecycle.UnloadSceneObjects();
            _runtime.Focus.SceneLoaded();
            ActiveScene = name;
            LoadCount++;
            _runtime.Lifecycle.Build(build);
            Loaded?.Invoke(name);
        }
    }
}
