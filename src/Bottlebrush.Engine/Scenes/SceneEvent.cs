namespace Bottlebrush.Engine;

/// <summary>
/// A public event whose listeners the scene author sets (a button's click, an ad's reward).
/// Invoking it runs the listeners in the order they were added.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may load a scene or add listeners; the walk covers those present at the start.
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i]();
    }
}
