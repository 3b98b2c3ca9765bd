/*
 * Gives the loader fixtures components to bind to, with classes that accept values, record calls
 * or refuse on purpose. KindsProbe holds the values that tests read back. Recorder methods serve
 * as event listeners and write to the scene's single Journal.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Loading;

// Components the loader fixtures bind to: one field of every kind a scene file can set.

public enum Mood { Calm, Busy }

/// <summary>
/// Not a component: the loader creates it as plain data inside a probe's field, and its At
/// reference is still resolved like a component's.
/// </summary>
public sealed class Waypoint
{
    public string Name = "";
    public float Wait;
    public Transform? At;
}

public interface IPingable
{
    void Ping();
}

public sealed class KindsProbe : Component
{
    public IPingable? Pingable;
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string? Label = "default";
    public Mood Mood;
    public Vector2 Flat;
    public Vector3 Point;
    public Quaternion Turn = Quaternion.Identity;
    public Rgba Tint;
    public int? MaybeCount;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public Vector3[] Points = Array.Empty<Vector3>();
    public Mood[] Moods = Array.Empty<Mood>();
    public SceneObject? Other;
    public Transform? OtherTransform;
    public RectTransform? Widget;
    public Text? Caption;
    public List<Text> Captions = new();
    public Transform[] Route = Array.Empty<Transform>();
    public AudioClip? Sound;
    public Waypoint[] Waypoints = Array.Empty<Waypoint>();
    public Waypoint? Home;
    public SceneEvent OnDone = new();

    /// <summary>Engine-style: a property with a setter.</summary>
    public float Level { get; set; }
    /// <summary>
    /// Has no setter, so a scene that gives it a value must be refused.
    /// </summary>
    public int Computed => 3;
}

/// <summary>The shared record the recorders write to, so one list shows the order across objects.</summary>
public sealed class Journal : Component
{
    public readonly List<string> Lines = new();
}

public sealed class Recorder : Component, IPingable
{
    public string Id = "";
    /// <summary>
    /// Looked up on each call, so a scene with recorders needs a Journal or the first listener
    /// fails on null.
    /// </summary>
    private List<string> Lines => SceneObject.Scene.FindComponent<Journal>()!.Lines;
    public void Ping() => Lines.Add(Id + ":ping");
    public void Take(int n) => Lines.Add($"{Id}:int {n}");
    public void Take(string s) => Lines.Add($"{Id}:text {s}");
    public void Amount(float f) => Lines.Add($"{Id}:float {f}");
    public void Toggle(bool b) => Lines.Add($"{Id}:bool {b}");
    public void Pick(Mood m) => Lines.Add($"{Id}:mood {m}");
    public bool Answer() { Lines.Add(Id + ":answer"); return true; }
}

/// <summary>
/// Shares only the method name with Recorder: an object carrying both makes a listener for Ping
/// ambiguous.
/// </summary>
public sealed class OtherRecorder : Component
{
    public void Ping() { }
}

/// <summary>Refuses some values in its setter, as a careful engine property does.</summary>
public sealed class Fussy : Component
{
    private int _positive = 1;
    public int Positive
    {
        get => _positive;
        // The throw comes before the assignment, so a refused value such as 0 leaves the old one
        // in place.
        set => _positive = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be above 0");
    }
}

public sealed class Exploding : Component
{
    public Exploding() => throw new InvalidOperationException("boom");
}
