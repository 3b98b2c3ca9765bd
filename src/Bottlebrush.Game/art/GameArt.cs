using Bottlebrush.Engine;

namespace Bottlebrush.Game.Art;

/// <summary>The game's own textures as the window's texture source.</summary>
public sealed class GameArt : ITextureSource
{
    public PixelImage? Find(string name) => ProceduralTextures.Generate(name);
}
