using Bottlebrush.Engine;

namespace Bottlebrush.Game.Platform;

/// <summary>What a house ad shows: a headline, a line under it (each by its text key) and its colour; <paramref name="Tool"/>
/// is the shop's number of the tool it offers, <paramref name="Room"/> the level index of the room (-1 for none).</summary>
public sealed record AdCreative(string Headline, string Line, Rgba Colour, int Tool = -1, int Room = -1);
