namespace Bottlebrush.Engine;

/// <summary>
/// Fades a widget and everything under it: the alpha of their images is multiplied by
/// <see cref="Images"/>, that of their texts by <see cref="Texts"/>. The two are apart so that a
/// panel faded to let the view show through keeps its words and key labels legible. A faded
/// widget still takes the pointer and its keys as before.
/// </summary>
public sealed class Opacity : Component
{
    public float Images = 1f;
    public float Texts = 1f;
}
