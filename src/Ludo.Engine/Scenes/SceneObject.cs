using System.Numerics;

namespace Ludo.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, an active flag, a parent and ordered children, a world position,
/// a local scale and rotation, and components. Moving an object moves its children with it.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = [];
    readonly List<Component> _components = [];
    Vector3 _position;
    bool _activeSelf = true;

    internal SceneObject(Runtime runtime, string name, SceneObject? parent)
    {
        Runtime = runtime;
        Name = name;
        Id = runtime.Lifecycle.NextObjectId();
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
            _position = parent._position;
        }
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }

    /// <summary>Creation order; later objects are drawn over earlier ones at the same draw order.</summary>
    public long Id { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept alive across scene loads (only root objects can be).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Shows (true) or hides (false) the object and, with it, all its descendants.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) Runtime.Lifecycle.OnHierarchyActivityChanged(this, !wasActive);
    }

    public Vector3 Position
    {
        get => _position;
        set
        {
            var delta = value - _position;
            if (delta == Vector3.Zero) return;
            Shift(delta);
        }
    }

    public Vector2 Position2
    {
        get => new(_position.X, _position.Y);
        set => Position = new Vector3(value.X, value.Y, _position.Z);
    }

    void Shift(Vector3 delta)
    {
        _position += delta;
        foreach (var child in _children) child.Shift(delta);
    }

    /// <summary>Scale relative to the parent (x, y).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    public Vector2 WorldScale => Parent == null ? Scale : Parent.WorldScale * Scale;

    /// <summary>Rotation about the axis into the screen, in degrees, relative to the parent; positive turns counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float WorldRotation => Parent == null ? Rotation : Parent.WorldRotation + Rotation;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.Bind(this);
        _components.Add(component);
        Runtime.Lifecycle.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of the type on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var found = new List<T>();
        Collect(found);
        return found;
    }

    void Collect<T>(List<T> found) where T : class
    {
        foreach (var c in _components)
            if (c is T t) found.Add(t);
        foreach (var child in _children) child.Collect(found);
    }

    internal T? FindInDescendants<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.FindInDescendants<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void AttachCopy(Component component)
    {
        _components.Add(component);
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void AddChildCopy(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    public override string ToString() => Name;
}
