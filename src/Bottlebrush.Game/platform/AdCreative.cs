using Bottlebrush.Engine;

namespace Bottlebrush.Game.Platform;

/// <summary>What a house ad shows: a headline, a line under it (each by its text key) and its colour.</summary>
public sealed record AdCreative(string Headline, string Line, Rgba Colour);
