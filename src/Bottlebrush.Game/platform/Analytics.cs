namespace Bottlebrush.Game.Platform;

/// <summary>The analytics service: initialise once, then design events with a string name.</summary>
public interface IAnalytics
{
    void Initialize();
    void DesignEvent(string name);
}

/// <summary>Analytics that records events in memory; the default until the host wires the real one.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();
    public int Initializations { get; private set; }
    public void Initialize() => Initializations++;
    public void DesignEvent(string name) => Events.Add(name);
}
