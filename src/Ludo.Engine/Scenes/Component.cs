namespace Ludo.Engine.Scenes;

/// <summary>
/// A behaviour placed on a scene object. The runtime calls its moments in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component exists. Components built with a scene are all
/// created first, so every one of them sees the others' scene values here.</item>
/// <item><see cref="OnEnabled"/> when it becomes live (created on an active object, re-shown, or re-enabled).</item>
/// <item><see cref="OnSceneStart"/> once, after every component of its scene was created; a component added
/// during play gets it before its first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/> every frame while the object is active in the hierarchy and the component enabled.</item>
/// <item><see cref="OnTapped"/> when a tap reaches the <see cref="Input.TapArea"/> of its object.</item>
/// <item><see cref="OnDisabled"/> when it stops being live (hidden, disabled or removed).</item>
/// </list>
/// Components of an object that is hidden when created are still created; they start when first shown.
/// </summary>
// A copy re-points the fields of every component type, so trimming keeps them all, the base classes' too.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
    System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields
    | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited)]
public abstract class Component
{
    SceneObject? _owner;
    bool _enabled = true;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not on an object.");
    public Runtime Runtime => Owner.Runtime;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool PendingStart { get; set; }
    internal bool InFrameList { get; set; }

    /// <summary>
    /// Whether <see cref="OnFrame"/> may do anything. A component starts out assumed to have a frame callback; the
    /// first call that reaches the base's empty one clears this, and the runtime then skips the component every frame.
    /// </summary>
    internal bool HasFrame { get; private set; } = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true };

    internal void Bind(SceneObject owner) => _owner = owner;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnSceneStart() { }
    /// <summary>Every frame while live. An override does its work without calling this base, which marks the component idle.</summary>
    protected internal virtual void OnFrame(float dt) => HasFrame = false;
    protected internal virtual void OnTapped() { }
    protected internal virtual void OnDisabled() { }

    /// <summary>When its object is removed (after <see cref="OnDisabled"/>). Class-wide instances let go of themselves here.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>The back key (Escape on a desktop), while live.</summary>
    protected internal virtual void OnBackKey() { }

    /// <summary>A key the widgets did not take (the board's throw and piece keys, the keys' help), while live.</summary>
    protected internal virtual void OnKey(Input.KeyPress key) { }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void Rebind(SceneObject owner) => _owner = owner;

    internal void ResetLifecycle()
    {
        Created = false;
        Started = false;
        Live = false;
        PendingStart = false;
        InFrameList = false;
    }

    /// <summary>Runs a timed sequence owned by this component's object; its first step runs now.</summary>
    public Timing.SequenceHandle StartSequence(IEnumerator<object?> sequence) => Runtime.Sequences.Start(sequence, Owner);

    public void StopSequence(Timing.SequenceHandle? handle) => handle?.Stop();

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
}
