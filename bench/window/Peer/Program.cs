using System.Globalization;
using Bottlebrush.Engine;
using Raylib_cs;

namespace Bottlebrush.Bench.Window;

/// <summary>
/// The bare peer of the window benchmark, in one of two modes: the start view (a room as it
/// stands behind the start panel, drawn from a fixed view, <see cref="StartView"/>), or the
/// replay of a run the game recorded (<c>--replay FILE</c>, <see cref="Replay"/>), which draws
/// the same frames as the game in play. Prints its median frame time in the same words as the game does.
/// </summary>
public static unsafe class Program
{
    private const string Usage = "usage: window-peer [--content DIR] [--scene N | --test-room] [--frames N] [--size WxH] [--screenshot FILE.png] [--audio]\n" +
                                 "       window-peer --replay FILE [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--audio]";

    public static int Main(string[] args)
    {
        string content = "content";
        int scene = 1, frames = 1000, width = 1280, height = 720;
        bool testRoom = false, framesGiven = false;
        string? screenshot = null, replay = null, dataDir = null;
        bool audio = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--content": content = args[++i]; break;
                    case "--scene": scene = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); framesGiven = true; break;
                    case "--test-room": testRoom = true; break;
                    case "--screenshot": screenshot = args[++i]; break;
                    case "--audio": audio = true; break;
                    case "--replay": replay = args[++i]; break;
                    case "--data-dir": dataDir = args[++i]; break;
                    case "--size":
                        var wh = args[++i].Split('x');
                        width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                        height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                        break;
                    default:
                        Console.Error.WriteLine(Usage);
                        return 2;
                }
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // In a replay --frames keeps the first N frames of the recording (a screenshot shows frame N).
        if (replay is not null) return Replay.Run(replay, dataDir, framesGiven ? frames : 0, screenshot, audio);
        return StartView.Run(content, scene, frames, width, height, testRoom, screenshot, audio);
    }

    /// <summary>Opens the window (and the sound device when asked) and makes the game's five meshes.</summary>
    internal static Mesh[] OpenWindow(int width, int height, bool audio)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "window peer");
        Raylib.SetTargetFPS(0);
        // A game opens the sound device too; on a machine whose device is a null sink its
        // mixing thread costs a core, so the comparison opens it on both sides or on neither.
        if (audio) Raylib.InitAudioDevice();
        return [Raylib.GenMeshCube(1, 1, 1), Raylib.GenMeshPlane(1, 1, 1, 1), Raylib.GenMeshSphere(0.5f, 16, 24), Raylib.GenMeshCylinder(0.5f, 1, 24), Raylib.GenMeshPlane(1, 1, 1, 1)];
    }

    /// <summary>The median line both modes print, in the game's words.</summary>
    internal static string Report(IReadOnlyList<double> frameMs, string what)
    {
        if (frameMs.Count == 0) return "peer frame median n/a (too few frames), " + what;
        var sorted = frameMs.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"peer frame median {sorted[sorted.Length / 2]:0.000} ms p95 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))]:0.000} ms over {sorted.Length} frames ({what})");
    }

    /// <summary>Reads the picture being drawn (before it is shown) and writes it as PNG.</summary>
    internal static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>A depth-only target for the shadow map.</summary>
    internal static RenderTexture2D DepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = size, Height = size, Mipmaps = 1 }, Depth = new Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1 } };
    }

    /// <summary>Uploads a texture as the game does: its stored mip levels in one block, else raylib's.</summary>
    internal static Texture2D Upload(PixelImage img)
    {
        var levels = img.Rgba;
        if (img.Mips.Count > 0)
        {
            levels = new byte[img.Rgba.Length + img.Mips.Sum(m => m.Length)];
            img.Rgba.CopyTo(levels, 0);
            int at = img.Rgba.Length;
            foreach (var mip in img.Mips)
            {
                mip.CopyTo(levels, at);
                at += mip.Length;
            }
        }
        Texture2D tex;
        fixed (byte* data = levels)
            tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = img.Width, Height = img.Height, Mipmaps = 1 + img.Mips.Count, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (img.Mips.Count == 0) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, img.Tiles ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The white the game falls back on when its texture source has none.</summary>
    internal static PixelImage OpaqueWhite()
    {
        var white = new PixelImage(4, 4);
        Array.Fill(white.Rgba, (byte)255);
        return white;
    }

    internal static Color Unpack(uint rgba) => new((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
}
