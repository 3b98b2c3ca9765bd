namespace Bottlebrush.Engine;

/// <summary>
/// Where the window finds the pixels of a texture name that a scene uses and no file in the
/// content folder's textures/ holds. The host registers one when it opens the window; the
/// window only uploads what it gets.
/// </summary>
public interface ITextureSource
{
    /// <summary>The image called <paramref name="name"/>, or null when this source has none by that name.</summary>
    PixelImage? Find(string name);
}
