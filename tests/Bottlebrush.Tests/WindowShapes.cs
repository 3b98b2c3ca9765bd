namespace Bottlebrush.Tests;

/// <summary>The window sizes the layout tests hold every screen to: 16:9 and wider, 16:10 (the
/// handheld's 1280 × 800), 4:3, and 5:4, the narrowest desktop shape.</summary>
public static class WindowShapes
{
    public static TheoryData<int, int> All => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1280, 800 },
        { 2560, 1080 },
        { 1024, 768 },
        { 800, 600 },
        { 1280, 1024 },
    };
}
