namespace Bottlebrush.Engine;

/// <summary>An RGBA image in memory, rows from the top, 8 bits a channel, straight alpha.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Some pixel is not fully opaque: meshes with it draw in the transparent pass.</summary>
    public bool HasAlpha { get; set; }
    /// <summary>Icons and decals clamp at their edges; materials tile.</summary>
    public bool Tiles { get; set; } = true;
    /// <summary>
    /// The smaller levels for drawing the image far away, each half the one before down to one
    /// pixel (see <see cref="MipChain"/>); empty when the window is to make them itself.
    /// </summary>
    public IReadOnlyList<byte[]> Mips { get; set; } = [];
}
