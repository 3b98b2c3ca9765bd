using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// Draws every shown canvas, lowest sort order first: each widget's image, then its text,
/// then its children in order; a scroll view clips what is inside it. A button tints its
/// subtree with its pressed or disabled tint. Text layouts are kept per text and redone only
/// when the text, its size or its box changes.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private sealed class TextLayout
    {
        public string? Value;
        public float PixelSize;
        public float BoxWidth;
        public Font Font;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
    }

    private readonly TextureLibrary _textures;
    private readonly FontSet _fonts;
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private Scene? _layoutScene;
    private Canvas[] _canvases = new Canvas[8];
    private readonly Vector2[] _fan = new Vector2[40];

    // Scissor rectangles in window pixels; a nested scroll view clips to both.
    private readonly Rectangle[] _clips = new Rectangle[16];
    private int _clipDepth;

    public UiRenderer(TextureLibrary textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Draws the scene's canvases and those of the objects kept across loads, which
    /// go on top of the scene's at equal sort order.</summary>
    public void Draw(Scene scene, Scene? kept)
    {
        if (!ReferenceEquals(scene, _layoutScene))
        {
            _layouts.Clear();
            _layoutScene = scene;
        }
        int n = Collect(scene.SceneCanvases, 0);
        if (kept is not null) n = Collect(kept.SceneCanvases, n);
        for (int i = 0; i < n; i++)
        {
            var canvas = _canvases[i];
            _clipDepth = 0;
            DrawNode(canvas.SceneObject, canvas.CanvasRect, canvas.Scale, Rgba.White, isRoot: true);
            _canvases[i] = null!;
        }
        if (_clipDepth > 0) { Raylib.EndScissorMode(); _clipDepth = 0; }
    }

    private int Collect(IReadOnlyList<Canvas> all, int n)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActive) continue;
            if (n == _canvases.Length) Array.Resize(ref _canvases, n * 2);
            // Insertion keeps canvases of equal order in the order they were collected.
            int j = n++;
            while (j > 0 && _canvases[j - 1].SortOrder > c.SortOrder) { _canvases[j] = _canvases[j - 1]; j--; }
            _canvases[j] = c;
        }
        return n;
    }

    private void DrawNode(SceneObject obj, UiRect parentRect, float scale, Rgba tint, bool isRoot)
    {
        var rt = obj.GetComponent<RectTransform>();
        var rect = isRoot ? parentRect : rt is not null ? rt.Place(parentRect) : parentRect;
        var button = obj.GetComponent<Button>();
        if (button is not null && button.Enabled) tint *= button.Tint;
        var image = obj.GetComponent<Image>();
        if (image is not null && image.Enabled) DrawImage(image, rect, scale, tint);
        var text = obj.GetComponent<Text>();
        if (text is not null && text.Enabled && text.Value.Length > 0) DrawText(text, rect, scale, tint);

        bool clip = obj.GetComponent<ScrollView>() is { Enabled: true };
        if (clip) PushClip(ToPixels(rect, scale));
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || !child.IsAlive) continue;
            // A canvas below another canvas is drawn in its own turn.
            if (child.GetComponent<Canvas>() is not null) continue;
            DrawNode(child, rect, scale, tint, isRoot: false);
        }
        if (clip) PopClip();
    }

    private static Rectangle ToPixels(UiRect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    // ------------------------------------------------------------------ images

    private void DrawImage(Image image, UiRect rect, float scale, Rgba tint)
    {
        var colour = image.Color * tint;
        if (colour.A <= 0.002f || rect.Width <= 0 || rect.Height <= 0) return;
        var dst = ToPixels(rect, scale);
        var col = SceneRenderer.ToColor(colour);
        float amount = image.Fill == FillMethod.None ? 1f : image.FillAmount;
        if (amount <= 0) return;
        bool textured = !string.IsNullOrEmpty(image.Texture);
        var tex = textured ? _textures.Get(image.Texture).Texture : _textures.White.Texture;

        if (image.Fill == FillMethod.Radial && amount < 1)
        {
            DrawRadial(tex, dst, amount, col);
            return;
        }

        bool rounded = image.CornerRadius > 0 && !textured;
        if (amount < 1 && rounded)
        {
            // Clip a full rounded box to the filled part, so the ends keep their curve.
            PushClip(FilledPart(dst, image.Fill, amount));
            DrawRounded(dst, image.CornerRadius * scale, col);
            PopClip();
            return;
        }
        if (rounded)
        {
            DrawRounded(dst, image.CornerRadius * scale, col);
            return;
        }
        var part = FilledPart(dst, image.Fill, amount);
        if (!textured)
        {
            // A plain box (a card, a full-screen shade) samples raylib's one-texel texture
            // instead of the filtered white one: the same colour, at a fraction of the cost of
            // every covered pixel on a software renderer.
            Raylib.DrawRectangleRec(part, col);
            return;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (image.Fill == FillMethod.Horizontal) src.Width *= amount;
        else if (image.Fill == FillMethod.Vertical)
        {
            src.Y += tex.Height * (1 - amount);
            src.Height *= amount;
        }
        Raylib.DrawTexturePro(tex, src, part, Vector2.Zero, 0, col);
    }

    /// <summary>Horizontal fills grow from the left, vertical ones from the bottom.</summary>
    private static Rectangle FilledPart(Rectangle r, FillMethod fill, float amount) => fill switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * amount, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1 - amount), r.Width, r.Height * amount),
        _ => r,
    };

    private static void DrawRounded(Rectangle r, float radiusPx, Color col)
    {
        float shorter = Math.Min(r.Width, r.Height);
        float roundness = Math.Clamp(2 * radiusPx / Math.Max(1, shorter), 0, 1);
        Raylib.DrawRectangleRounded(r, roundness, 10, col);
    }

    /// <summary>A clockwise sweep from twelve o'clock covering <paramref name="amount"/> of the turn.</summary>
    private void DrawRadial(Texture2D tex, Rectangle r, float amount, Color col)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        int steps = Math.Clamp((int)MathF.Ceiling(amount * (_fan.Length - 1)), 1, _fan.Length - 1);
        for (int i = 0; i <= steps; i++)
        {
            float a = amount * MathF.Tau * i / steps;
            // The ray from the centre at angle a (0 = up, clockwise), cut at the rectangle.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float tx = MathF.Abs(dir.X) > 1e-5f ? (r.Width / 2) / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-5f ? (r.Height / 2) / MathF.Abs(dir.Y) : float.MaxValue;
            _fan[i] = centre + dir * MathF.Min(tx, ty);
        }
        // Whichever way raylib winds its 2D triangles, the sweep must show.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < steps; i++)
        {
            // Counter-clockwise on screen, as raylib's 2D batch expects.
            Vertex(centre, r);
            Vertex(_fan[i + 1], r);
            Vertex(_fan[i], r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector2 p, Rectangle r)
    {
        Rlgl.TexCoord2f((p.X - r.X) / Math.Max(1e-3f, r.Width), (p.Y - r.Y) / Math.Max(1e-3f, r.Height));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ------------------------------------------------------------------ text

    private void DrawText(Text text, UiRect rect, float scale, Rgba tint)
    {
        var colour = text.Color * tint;
        if (colour.A <= 0.002f) return;
        float px = Math.Max(1, text.FontSize * scale);
        var box = ToPixels(rect, scale);
        var layout = Layout(text, px, box.Width);
        float lineHeight = px * 1.15f;
        float blockHeight = lineHeight * layout.Lines.Count;
        float y = text.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => box.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2,
        };
        var col = SceneRenderer.ToColor(colour);
        var outline = new Color((byte)20, (byte)16, (byte)28, (byte)(col.A * 0.9f));
        float thick = Math.Max(1f, px / 16f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = text.Align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => box.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => box.X + box.Width - w,
                _ => box.X + (box.Width - w) / 2,
            };
            // Whole pixels keep the glyph edges sharp.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight + (lineHeight - px) / 2));
            fixed (byte* p = layout.Lines[i])
            {
                if (text.Outline)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        Raylib.DrawTextEx(layout.Font, (sbyte*)p, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * thick, px, 0, outline);
                    }
                }
                Raylib.DrawTextEx(layout.Font, (sbyte*)p, at, px, 0, col);
            }
        }
    }

    private TextLayout Layout(Text text, float px, float boxWidth)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts[text] = layout;
        }
        if (ReferenceEquals(layout.Value, text.Value) && layout.PixelSize == px && MathF.Abs(layout.BoxWidth - boxWidth) < 0.5f) return layout;
        layout.Value = text.Value;
        layout.PixelSize = px;
        layout.BoxWidth = boxWidth;
        layout.Font = _fonts.For(px);
        layout.Lines.Clear();
        layout.Widths.Clear();
        foreach (var paragraph in text.Value.Split('\n'))
            Wrap(layout, paragraph.TrimEnd('\r'), px, boxWidth);
        return layout;
    }

    /// <summary>Breaks a paragraph at spaces so that each line fits the box (a single long word overflows).</summary>
    private void Wrap(TextLayout layout, string paragraph, float px, float boxWidth)
    {
        var words = paragraph.Split(' ');
        var line = new StringBuilder();
        foreach (var word in words)
        {
            if (line.Length == 0) { line.Append(word); continue; }
            string candidate = line + " " + word;
            if (Measure(layout.Font, candidate, px) <= boxWidth + 0.5f) { line.Clear().Append(candidate); continue; }
            AddLine(layout, line.ToString(), px);
            line.Clear().Append(word);
        }
        AddLine(layout, line.ToString(), px);
    }

    private void AddLine(TextLayout layout, string s, float px)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        layout.Lines.Add(bytes);
        layout.Widths.Add(Measure(layout.Font, s, px));
    }

    private static float Measure(Font font, string s, float px)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, px, 0).X;
    }

    // ------------------------------------------------------------------ clipping

    private void PushClip(Rectangle r)
    {
        if (_clipDepth > 0)
        {
            var top = _clips[_clipDepth - 1];
            float x0 = Math.Max(r.X, top.X), y0 = Math.Max(r.Y, top.Y);
            float x1 = Math.Min(r.X + r.Width, top.X + top.Width), y1 = Math.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = r;
        _clipDepth++;
        Scissor(r);
    }

    private void PopClip()
    {
        _clipDepth--;
        if (_clipDepth <= 0) { _clipDepth = 0; Raylib.EndScissorMode(); }
        else Scissor(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
    }

    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
