
namespace Bottlebrush.Engine;

/// <summary>
/// Base of every scene component. Hooks are empty virtual methods, called by the engine in
/// this order:
///   OnShown (first showing) → OnStart → every frame OnFrame while shown and enabled →
///   OnShown / OnHidden whenever the object's visibility in the hierarchy changes →
///   OnTriggerEntered / OnTriggerStayed / OnTriggerLeft once per physics step →
///   OnDestroyed when the object or its scene goes.
/// A component added to a hidden object starts the first frame its object is shown.
/// Sequences and delayed calls belong to the component and end with it.
/// </summary>
// Kept with its methods in a trimmed build: a component steps each frame only when it overrides OnFrame.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
    System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    internal SceneObject? SceneObjectOrNull => _sceneObject;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Scene.Runtime;
    public Scene Scene => SceneObject.Scene;
    /// <summary>Its object lives among the objects kept across scene loads.</summary>
    public bool IsKept => _sceneObject?.Scene.Index == SceneManager.KeptIndex;

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive { get; private set; } = true;
    internal bool Started { get; private set; }
    internal bool HasFrameStep { get; private set; }

    /// <summary>A disabled component gets no frame steps and no trigger contacts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Scene.VisibilityChanged();
            // A destroyed component hears nothing more, whatever is done to it.
            if (IsAlive && Started && SceneObject.ActiveInHierarchy)
            {
                if (value) OnShown(); else OnHidden();
            }
            OnEnabledChanged();
        }
    }

    /// <summary>Shown in the hierarchy, enabled, and alive.</summary>
    public bool IsActive => IsAlive && _enabled && _sceneObject is not null && _sceneObject.ActiveInHierarchy;

    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnShown() { }
    protected virtual void OnHidden() { }
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerStayed(Collider other) { }
    protected virtual void OnTriggerLeft(Collider other) { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnEnabledChanged() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The one component of the class in the current scene (hidden objects included).</summary>
    public T? FindInScene<T>() where T : class => Scene.FindComponent<T>();

    /// <summary>Starts a timed sequence. Its first step runs at once, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(this, routine);

    public void StopSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(Action action, float seconds) => Runtime.DelayedCalls.Schedule(this, action, seconds, -1f);

    /// <summary>Calls <paramref name="action"/> after a delay, then every <paramref name="interval"/> seconds of game time.</summary>
    public void CallRepeating(Action action, float delay, float interval) =>
        Runtime.DelayedCalls.Schedule(this, action, delay, Math.Max(interval, 1e-4f));

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelDelayedCalls() => Runtime.DelayedCalls.CancelAll(this);

    public bool HasDelayedCall(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    // The engine calls the hooks through these, so that hooks stay protected in every assembly.
    internal void CallFrame() => OnFrame();
    internal void CallShown() => OnShown();
    internal void CallHidden() => OnHidden();
    internal void CallTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void CallTriggerStayed(Collider other) => OnTriggerStayed(other);
    internal void CallTriggerLeft(Collider other) => OnTriggerLeft(other);

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        HasFrameStep = Overrides(nameof(OnFrame));
    }

    internal void RunStart()
    {
        Started = true;
        OnShown();
        OnStart();
    }

    internal void Kill()
    {
        if (!IsAlive) return;
        IsAlive = false;
        _sceneObject?.Scene.MarkForSweep();
        if (Started) OnDestroyed();
    }

    public void Destroy()
    {
        if (!IsAlive) return;
        Kill();
    }

    private bool Overrides(string method)
    {
        var m = GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Path}";
}
