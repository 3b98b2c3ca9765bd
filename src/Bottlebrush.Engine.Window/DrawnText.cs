namespace Bottlebrush.Engine.Window;

/// <summary>
/// A text as a frame drew it, in window pixels: the box its widget gives it, where its letters
/// went (wrapped lines included), the pixel size of its letters and the scroll view's clip it
/// was drawn in, if any. Letters outside the box are a text too long for its place.
/// </summary>
public readonly record struct DrawnText(Text Text, float X, float Y, float Width, float Height,
    float InkX, float InkY, float InkWidth, float InkHeight, float PixelSize, DrawnText.Area? Clip)
{
    public readonly record struct Area(float X, float Y, float Width, float Height);
}
