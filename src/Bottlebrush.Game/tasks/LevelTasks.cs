using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>What the tasks of a room share when they answer <see cref="ILevelTask"/>.</summary>
public static class LevelTasks
{
    /// <summary>The scene's shown, solid colliders with one of the tags, in the scene's order.</summary>
    public static IEnumerable<Collider> Tagged(Scene scene, IReadOnlyList<string> tags)
    {
        foreach (var c in scene.SceneColliders)
            if (c.IsActive && !c.IsTrigger && tags.Contains(c.Tag)) yield return c;
    }

    /// <summary>A tool still lying in the room: the first pick-up task of the scene with its
    /// target still there. The room's cleaning waits for it.</summary>
    public static ILevelTask? PendingPickUp(Scene scene)
    {
        foreach (var task in scene.FindComponents<ILevelTask>())
            if (task.Action == TaskAction.PickUp && task.LiveTargets.Any()) return task;
        return null;
    }
}
