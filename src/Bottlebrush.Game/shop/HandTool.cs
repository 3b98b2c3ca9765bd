using Bottlebrush.Engine;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Game.Shop;

/// <summary>
/// A tool from the shop as the player holds it: at rest in its <see cref="Idle"/> pose, and in
/// its <see cref="Working"/> pose (whose children carry its motion and its particles) while the
/// room's cleaning button is held, its <see cref="Sound"/> playing meanwhile. <see cref="ToolInHand"/>
/// decides whether it is held at all.
/// </summary>
public sealed class HandTool : Component
{
    /// <summary>The tool's number in the shop.</summary>
    public int Tool = -1;
    public SceneObject? Idle;
    public SceneObject? Working;
    /// <summary>Played, looping, while the tool works.</summary>
    public AudioSource? Sound;
    /// <summary>The button that cleans; when not set, the room's cleaning task's button.</summary>
    public Button? CleanButton;
    /// <summary>The picture the cleaning button shows while this tool is in hand (a texture name).</summary>
    public string Icon = "";

    /// <summary>The tool is in its working pose.</summary>
    public bool IsWorking { get; private set; }

    protected override void OnStart()
    {
        CleanButton ??= CleanButtonOf(Scene);
        Show(false);
    }

    /// <summary>The button of the room's cleaning task, or null in a room without one.</summary>
    public static Button? CleanButtonOf(Scene scene)
    {
        foreach (var task in scene.FindComponents<ILevelTask>())
            if (task.Action == TaskAction.Clean && task.ActionButton?.GetComponent<Button>() is { } b) return b;
        return null;
    }

    protected override void OnFrame()
    {
        // The button shows only with a target in reach: held there, the tool is at work.
        bool working = CleanButton is { IsHeld: true } b && b.SceneObject.ActiveInHierarchy && Runtime.Time.TimeScale > 0f;
        if (working != IsWorking) Show(working);
    }

    protected override void OnHidden()
    {
        if (IsWorking) Show(false);
    }

    private void Show(bool working)
    {
        IsWorking = working;
        Idle?.SetActive(!working);
        Working?.SetActive(working);
        if (Sound is null) return;
        if (working) Sound.Play();
        else Sound.Stop();
    }
}
