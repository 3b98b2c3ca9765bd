using Bottlebrush.Engine;
using Bottlebrush.Engine.Window;

namespace Bottlebrush;

/// <summary>
/// Texture pixels read ahead, on the thread that loads the first scene while the main thread
/// opens the window, so that the first frame only uploads them. Each image read ahead is
/// handed out once (the window keeps what it uploaded); any other name is read when asked.
/// Safe to use from both threads.
/// </summary>
public sealed class PreloadedTextures : ITextureSource
{
    private readonly Lazy<ITextureSource> _source;
    private readonly object _gate = new();
    private readonly Dictionary<string, PixelImage?> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <param name="open">Makes the source, on whichever thread first needs it.</param>
    public PreloadedTextures(Func<ITextureSource> open) => _source = new Lazy<ITextureSource>(open);

    public PixelImage? Find(string name)
    {
        lock (_gate)
        {
            _asked.Add(name);
            return _ready.Remove(name, out var image) ? image : _source.Value.Find(name);
        }
    }

    /// <summary>Reads <paramref name="name"/> now, unless the window has asked for it already.</summary>
    public void ReadAhead(string name)
    {
        lock (_gate)
        {
            if (!_asked.Contains(name) && !_ready.ContainsKey(name)) _ready[name] = _source.Value.Find(name);
        }
    }
}

/// <summary>What the first frame of a scene asks for that needs no window, made ready ahead.</summary>
public static class FirstFramePreload
{
    /// <summary>
    /// Reads the textures the scene's meshes draw with, makes the samples of the sounds it
    /// starts playing (the music is eight seconds of synthesis) and rasterises the font sizes
    /// its shown texts, and those of the objects kept across loads, draw with in a window
    /// <paramref name="windowHeight"/> pixels high (none when the height is not known yet), on
    /// the calling thread.
    /// </summary>
    public static void Prepare(SceneManager scenes, PreloadedTextures textures, FontAtlases? fonts, int windowHeight)
    {
        if (scenes.Active is not { } scene) return;
        var renderers = scene.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is { IsActive: true, Texture: { Length: > 0 } name }) textures.ReadAhead(name);
        foreach (var root in scene.Roots) MakeStartSounds(root);
        if (fonts is null || windowHeight <= 0) return;
        fonts.PrepareFor(scenes, windowHeight);
    }

    private static void MakeStartSounds(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
            if (c is AudioSource { PlayOnStart: true, Clip: { } clip }) _ = clip.Samples;
        foreach (var child in obj.Children) MakeStartSounds(child);
    }
}
