namespace Bottlebrush.Engine;

/// <summary>
/// A public event whose listeners the scene author sets (a button's click, an ad's reward).
/// Invoking it runs the listeners in the order they were added. A listener added with the
/// component or object it works on is skipped once that owner is gone (destroyed with its
/// scene), so an event that outlives a scene never calls into it.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<(Action Listener, object? Owner)> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add((listener, null));

    /// <summary>Adds a listener that runs only while <paramref name="owner"/> (a component or a scene object) is alive.</summary>
    public void AddListener(Action listener, object owner) => _listeners.Add((listener, owner));

    public void RemoveListener(Action listener) => _listeners.RemoveAll(l => l.Listener == listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may load a scene or add listeners; the walk covers those present at the start.
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            var (listener, owner) = _listeners[i];
            if (IsGone(owner)) continue;
            listener();
        }
    }

    private static bool IsGone(object? owner) => owner switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };
}
