using Bottlebrush.Engine;

namespace Bottlebrush.Game.Progress;

/// <summary>
/// What each room asks of the player, in level order, as the content's <c>rooms.jsonc</c> says it:
/// the bonus rooms (they pay no bottles, and clearing the room before one opens both) and the
/// tool a room needs (the shop's tool number, whose owned key is "brush" + number).
/// </summary>
public sealed class RoomList : ICheckedData
{
    /// <summary>The data file's name in the content folder.</summary>
    public const string FileName = "rooms";

    /// <summary>Level N's room is entry N.</summary>
    public Room[] Rooms = [];

    /// <summary>No bonus rooms, no tools: scenes made in code, or a scene list with no levels and no rooms file.</summary>
    public static readonly RoomList None = new();

    /// <summary>The rooms of the content the runtime plays.</summary>
    public static RoomList Of(Runtime runtime) => runtime.Scenes.Source?.ReadData<RoomList>(FileName) ?? None;

    public bool IsBonus(int level) => At(level)?.Bonus == true;

    /// <summary>Clearing the room just before a bonus room opens both.</summary>
    public bool OpensBonus(int level) => IsBonus(level + 1);

    /// <summary>The tool a level needs, or -1.</summary>
    public int ToolFor(int level) => At(level)?.Tool ?? -1;

    /// <summary>Levels that need a tool, and the tool each needs, in level order.</summary>
    public IEnumerable<(int Level, int Tool)> ToolLevels
    {
        get
        {
            for (int i = 0; i < Rooms.Length; i++)
                if (Rooms[i].Tool is int tool) yield return (i, tool);
        }
    }

    private Room? At(int level) => level >= 0 && level < Rooms.Length ? Rooms[level] : null;

    /// <summary>One entry per level of the scene list, each naming that level's scene file.</summary>
    public (string ValuePath, string Problem)? Check(ISceneSource content)
    {
        int levels = Math.Max(0, content.SceneCount - SceneNumbers.ForLevel(0));
        for (int i = 0; i < Math.Min(levels, Rooms.Length); i++)
        {
            string listed = content.HasScene(SceneNumbers.ForLevel(i)) ? content.SceneName(SceneNumbers.ForLevel(i)) : "";
            if (Path.GetFileNameWithoutExtension(Rooms[i].Scene) != listed)
                return ($"Rooms[{i}].Scene", $"level {i} is \"{(listed.Length > 0 ? listed + ".jsonc" : "")}\" in scenes/build.jsonc, not \"{Rooms[i].Scene}\"");
        }
        if (Rooms.Length != levels)
            return ("Rooms", $"{Rooms.Length} rooms for the {levels} levels of scenes/build.jsonc: one entry per level, in level order");
        return null;
    }
}

/// <summary>One level's room.</summary>
public sealed class Room
{
    private int? _tool;

    /// <summary>The level's scene file as the scene list names it ("" while the room is not built).</summary>
    public string Scene = "";

    /// <summary>A bonus room pays no bottles.</summary>
    public bool Bonus;

    /// <summary>The tools the shop sells, numbered from 0 (its cards, <c>PlayerSelection.playerPrice</c>).</summary>
    public const int ShopTools = 4;

    /// <summary>The shop's tool number the room needs; none when left out. A number the shop has no
    /// tool for would send the player to buy what cannot be bought.</summary>
    public int? Tool
    {
        get => _tool;
        set => _tool = value is < 0 or >= ShopTools
            ? throw new ArgumentException($"a tool is one of the shop's tool numbers, 0 to {ShopTools - 1}")
            : value;
    }
}
