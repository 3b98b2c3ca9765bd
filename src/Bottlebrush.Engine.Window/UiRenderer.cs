using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Bottlebrush.Engine.Window;

/// <summary>
/// Draws every shown canvas, lowest sort order first: each widget's image, then its text,
/// then its children in order; a scroll view clips what is inside it. A button tints its
/// subtree with its pressed or disabled tint. Text layouts are kept per text and redone only
/// when the text, its size or its box changes.
/// <para>
/// A frame is first written down as a list of draws (<see cref="Prepare"/>), then drawn
/// (<see cref="Draw"/>). The list tells which pixels an opaque box will paint over: the 3D
/// pass skips them (<see cref="Covered"/>), a box drawn earlier leaves them out, and an image
/// wholly under one is not drawn. The picture is the same; on a software renderer the pixels
/// not worked out are most of the cost of a card over the room.
/// </para>
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private sealed class TextLayout
    {
        public string? Value;
        public float PixelSize;
        public float BoxWidth;
        public Font Font;
        public readonly List<byte[]> Lines = new();
        public readonly List<string> LineTexts = new();
        public readonly List<float> Widths = new();
        // A line with the pad's glyphs in it is drawn piece by piece; null for a plain line.
        public readonly List<Piece[]?> Pieces = new();
    }

    /// <summary>A part of a line with glyphs: a run of plain text, or one glyph, where it starts on the line.</summary>
    private struct Piece
    {
        public byte[]? Run;     // the run's UTF-8, ended by a zero; null for a glyph
        public GamepadButton Glyph;
        public float X;
        public float Width;
    }

    private enum Op : byte { Box, Rounded, Picture, Radial, Text, ClipOn, ClipOff }

    /// <summary>One draw of the frame, in window pixels.</summary>
    private struct Command
    {
        public Op Op;
        public Rectangle Rect;   // the box, picture or text box; the clip that ClipOn and ClipOff set
        public Rectangle Part;   // Picture: the texture's source
        public Color Color;
        public Texture2D Texture;
        public float Radius;     // Rounded: corner radius in pixels
        public float Amount;     // Radial: the share of the turn swept
        public float Scale;      // Text: the canvas scale
        public bool Restores;    // ClipOff: an outer clip is set again
        public Text? Text;
        public bool InClip;      // Text: drawn inside a scroll view's clip
        public Rectangle Clip;   // Text: that clip
    }

    /// <summary>Pixels an opaque box paints, and the draw that paints them.</summary>
    private struct Cover
    {
        public Rectangle Rect;
        public int Command;
    }

    private readonly TextureLibrary _textures;
    private readonly FontSet _fonts;
    private readonly Shader _plain;
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawnText> _drawnTexts = new();
    private Scene? _layoutScene;
    private Canvas[] _canvases = new Canvas[8];
    private readonly Vector2[] _fan = new Vector2[40];

    private Command[] _commands = new Command[64];
    private int _commandCount;
    private Cover[] _covers = new Cover[8];
    private Rectangle[] _covered = new Rectangle[8];
    private int _coverCount;
    private Rectangle[] _pieces = new Rectangle[32], _nextPieces = new Rectangle[32];
    private bool _plainOn;

    // Scissor rectangles in window pixels; a nested scroll view clips to both.
    private readonly Rectangle[] _clips = new Rectangle[16];
    private int _clipDepth;
    private Rectangle _scissor; // while drawing: the pixels the scissor keeps
    private bool _scissorOn;

    public UiRenderer(TextureLibrary textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _plain = Raylib.LoadShaderFromMemory(Shaders.PlainVertex, Shaders.PlainFragment);
    }

    /// <summary>Pixels (whole ones, in the window) that the prepared widgets paint over with an
    /// opaque colour, whatever lies under them.</summary>
    public ReadOnlySpan<Rectangle> Covered => _covered.AsSpan(0, _coverCount);

    /// <summary>Writes down the draws of the scene's canvases and those of the objects kept
    /// across loads, which go on top of the scene's at equal sort order.</summary>
    public void Prepare(Scene scene, Scene? kept)
    {
        if (!ReferenceEquals(scene, _layoutScene))
        {
            _layouts.Clear();
            _layoutScene = scene;
        }
        _commandCount = 0;
        _coverCount = 0;
        int n = Collect(scene.SceneCanvases, 0);
        if (kept is not null) n = Collect(kept.SceneCanvases, n);
        for (int i = 0; i < n; i++)
        {
            var canvas = _canvases[i];
            _clipDepth = 0;
            PrepareNode(canvas.SceneObject, canvas.CanvasRect, canvas.Scale, Rgba.White, Rgba.White, isRoot: true);
            _canvases[i] = null!;
            while (_clipDepth > 0) PopClip();
        }
    }

    /// <summary>Every text the last frame drew, with its box and where its letters went.</summary>
    public IReadOnlyList<DrawnText> DrawnTexts => _drawnTexts;

    /// <summary>Draws what <see cref="Prepare"/> wrote down.</summary>
    public void Draw()
    {
        _scissorOn = false;
        _drawnTexts.Clear();
        for (int i = 0; i < _commandCount; i++)
        {
            ref var c = ref _commands[i];
            switch (c.Op)
            {
                case Op.ClipOn:
                    Plain(false);
                    SetScissor(c.Rect);
                    break;
                case Op.ClipOff:
                    Plain(false);
                    if (c.Restores) SetScissor(c.Rect);
                    else { Raylib.EndScissorMode(); _scissorOn = false; }
                    break;
                case Op.Box:
                    Plain(true);
                    DrawBox(c.Rect, c.Color, i);
                    break;
                case Op.Rounded:
                    if (Hidden(c.Rect, i)) break;
                    Plain(true);
                    DrawRounded(c.Rect, c.Radius, c.Color);
                    break;
                case Op.Picture:
                    if (Hidden(c.Rect, i)) break;
                    Plain(false);
                    Raylib.DrawTexturePro(c.Texture, c.Part, c.Rect, Vector2.Zero, 0, c.Color);
                    break;
                case Op.Radial:
                    if (Hidden(c.Rect, i)) break;
                    Plain(c.Texture.Id == _textures.White.Texture.Id);
                    DrawRadial(c.Texture, c.Rect, c.Amount, c.Color);
                    break;
                case Op.Text:
                    Plain(false);
                    DrawText(c.Text!, c.Rect, c.Scale, c.Color, c.InClip ? c.Clip : null);
                    break;
            }
        }
        Plain(false);
        if (_scissorOn) { Raylib.EndScissorMode(); _scissorOn = false; }
    }

    public void Dispose() => Raylib.UnloadShader(_plain);

    /// <summary>The ring round the focused control of the keys and the pad: a bright band on a
    /// dark one, so it reads on light cards and on the room alike.</summary>
    public static readonly Color FocusColor = new(255, 212, 59, 255);

    /// <summary>Canvas units the focus ring reaches out round its control: a layout leaves them clear.</summary>
    public const float FocusRingOutset = 9f;

    public void DrawFocus(UiFocus focus)
    {
        if (!focus.Visible || focus.Focused is not { IsAlive: true } button || !button.IsActive) return;
        var rt = button.SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        float scale = rt.Canvas?.Scale ?? 1f;
        var r = rt.ScreenRect;
        float radius = (button.SceneObject.GetComponent<Image>()?.CornerRadius ?? 0f) * scale;
        Ring(r, radius, FocusRingOutset * scale, 8f * scale, new Color(20, 16, 28, 230));
        Ring(r, radius, 7f * scale, 5f * scale, FocusColor);
    }

    private static void Ring(UiRect r, float radius, float outset, float thick, Color col)
    {
        var rect = new Rectangle(r.X - outset, r.Y - outset, r.Width + 2 * outset, r.Height + 2 * outset);
        float roundness = Roundness(rect, radius + outset);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, Math.Max(2f, thick), col);
    }

    /// <summary>Boxes without a texture draw with the colour-only shader; switching flushes the batch, so only on a change.</summary>
    private void Plain(bool on)
    {
        if (on == _plainOn) return;
        _plainOn = on;
        if (on) Raylib.BeginShaderMode(_plain);
        else Raylib.EndShaderMode();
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

    // Texts carry a tint of their own: an opacity fades them apart from the images.
    private void PrepareNode(SceneObject obj, UiRect parentRect, float scale, Rgba tint, Rgba textTint, bool isRoot)
    {
        var rt = obj.GetComponent<RectTransform>();
        var rect = isRoot ? parentRect : rt is not null ? rt.Place(parentRect) : parentRect;
        var button = obj.GetComponent<Button>();
        if (button is not null && button.Enabled)
        {
            tint *= button.Tint;
            textTint *= button.Tint;
        }
        if (obj.GetComponent<Opacity>() is { Enabled: true } opacity)
        {
            if (opacity.Unfaded) (tint, textTint) = (tint.WithAlpha(1f), textTint.WithAlpha(1f));
            tint = tint.WithAlpha(tint.A * Math.Clamp(opacity.Images, 0f, 1f));
            textTint = textTint.WithAlpha(textTint.A * Math.Clamp(opacity.Texts, 0f, 1f));
        }
        var image = obj.GetComponent<Image>();
        if (image is not null && image.Enabled) PrepareImage(image, rect, scale, tint);
        var text = obj.GetComponent<Text>();
        if (text is not null && text.Enabled && text.Value.Length > 0) PrepareText(text, rect, scale, textTint);

        bool clip = obj.GetComponent<ScrollView>() is { Enabled: true };
        if (clip) PushClip(ToPixels(rect, scale));
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || !child.IsAlive) continue;
            // A canvas below another canvas is drawn in its own turn.
            if (child.GetComponent<Canvas>() is not null) continue;
            PrepareNode(child, rect, scale, tint, textTint, isRoot: false);
        }
        if (clip) PopClip();
    }

    private ref Command Add(Op op)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commandCount * 2);
        ref var c = ref _commands[_commandCount++];
        c = default;
        c.Op = op;
        return ref c;
    }

    private static Rectangle ToPixels(UiRect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    // ------------------------------------------------------------------ images

    private void PrepareImage(Image image, UiRect rect, float scale, Rgba tint)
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
            ref var radial = ref Add(Op.Radial);
            radial.Rect = dst;
            radial.Texture = tex;
            radial.Amount = amount;
            radial.Color = col;
            return;
        }

        bool rounded = image.CornerRadius > 0 && !textured;
        if (rounded)
        {
            // A part filled is the full rounded box clipped to the part, so the ends keep their curve.
            bool partly = amount < 1;
            if (partly) PushClip(FilledPart(dst, image.Fill, amount));
            ref var box = ref Add(Op.Rounded);
            box.Rect = dst;
            box.Radius = image.CornerRadius * scale;
            box.Color = col;
            if (partly) PopClip();
            else if (col.A == 255) CoverRounded(dst, box.Radius);
            return;
        }
        var part = FilledPart(dst, image.Fill, amount);
        if (!textured)
        {
            ref var box = ref Add(Op.Box);
            box.Rect = part;
            box.Color = col;
            if (col.A == 255) AddCover(part);
            return;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (image.Fill == FillMethod.Horizontal) src.Width *= amount;
        else if (image.Fill == FillMethod.Vertical)
        {
            src.Y += tex.Height * (1 - amount);
            src.Height *= amount;
        }
        ref var picture = ref Add(Op.Picture);
        picture.Rect = part;
        picture.Part = src;
        picture.Texture = tex;
        picture.Color = col;
    }

    // ------------------------------------------------------------------ covered pixels

    /// <summary>
    /// A rounded box paints its middle cross whole: raylib draws it as the box less one corner
    /// radius at the sides, and less one at the top and the bottom (see <see cref="DrawRounded"/>).
    /// </summary>
    private void CoverRounded(Rectangle r, float radiusPx)
    {
        float radius = RoundedRadius(r, radiusPx);
        if (radius <= 0) { AddCover(r); return; }
        AddCover(new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height));
        AddCover(new Rectangle(r.X, r.Y + radius, r.Width, r.Height - 2 * radius));
    }

    /// <summary>Keeps the whole pixels inside <paramref name="r"/> and inside the clip as covered by the draw just added.</summary>
    private void AddCover(Rectangle r)
    {
        float x0 = MathF.Ceiling(r.X), y0 = MathF.Ceiling(r.Y);
        float x1 = MathF.Floor(r.X + r.Width), y1 = MathF.Floor(r.Y + r.Height);
        if (_clipDepth > 0)
        {
            var clip = ScissorOf(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
            x0 = Math.Max(x0, clip.X);
            y0 = Math.Max(y0, clip.Y);
            x1 = Math.Min(x1, clip.X + clip.Width);
            y1 = Math.Min(y1, clip.Y + clip.Height);
        }
        if (x1 - x0 < 1 || y1 - y0 < 1) return;
        if (_coverCount == _covers.Length)
        {
            Array.Resize(ref _covers, _coverCount * 2);
            Array.Resize(ref _covered, _coverCount * 2);
        }
        var whole = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        _covers[_coverCount] = new Cover { Rect = whole, Command = _commandCount - 1 };
        _covered[_coverCount++] = whole;
    }

    /// <summary>True when an opaque box drawn after draw <paramref name="index"/> paints over all of <paramref name="r"/>.</summary>
    private bool Hidden(Rectangle r, int index)
    {
        if (_scissorOn) r = Intersect(r, _scissor);
        for (int k = 0; k < _coverCount; k++)
        {
            if (_covers[k].Command <= index) continue;
            var c = _covers[k].Rect;
            if (r.X >= c.X && r.Y >= c.Y && r.X + r.Width <= c.X + c.Width && r.Y + r.Height <= c.Y + c.Height) return true;
        }
        return false;
    }

    /// <summary>
    /// A plain box less the pixels that opaque boxes drawn after it paint over (a full-screen
    /// shade under a card, say). The pieces meet at whole pixels, where no pixel centre lies,
    /// so together they cover exactly the pixels the box would.
    /// </summary>
    private void DrawBox(Rectangle box, Color col, int index)
    {
        int n = 1;
        _pieces[0] = box;
        for (int k = 0; k < _coverCount && n > 0; k++)
        {
            if (_covers[k].Command <= index) continue;
            var c = _covers[k].Rect;
            float cx1 = c.X + c.Width, cy1 = c.Y + c.Height;
            int m = 0;
            for (int p = 0; p < n; p++)
            {
                var r = _pieces[p];
                float rx1 = r.X + r.Width, ry1 = r.Y + r.Height;
                bool apart = c.X >= rx1 || cx1 <= r.X || c.Y >= ry1 || cy1 <= r.Y;
                // More pieces than there is room for: draw the box whole, which is never wrong.
                if (m + (apart ? 1 : 4) > _nextPieces.Length) { Raylib.DrawRectangleRec(box, col); return; }
                if (apart) { _nextPieces[m++] = r; continue; }
                float top = Math.Max(r.Y, c.Y), bottom = Math.Min(ry1, cy1);
                if (c.Y > r.Y) _nextPieces[m++] = new Rectangle(r.X, r.Y, r.Width, c.Y - r.Y);
                if (cy1 < ry1) _nextPieces[m++] = new Rectangle(r.X, cy1, r.Width, ry1 - cy1);
                if (c.X > r.X) _nextPieces[m++] = new Rectangle(r.X, top, c.X - r.X, bottom - top);
                if (cx1 < rx1) _nextPieces[m++] = new Rectangle(cx1, top, rx1 - cx1, bottom - top);
            }
            (_pieces, _nextPieces) = (_nextPieces, _pieces);
            n = m;
        }
        for (int p = 0; p < n; p++) Raylib.DrawRectangleRec(_pieces[p], col);
    }

    /// <summary>Horizontal fills grow from the left, vertical ones from the bottom.</summary>
    private static Rectangle FilledPart(Rectangle r, FillMethod fill, float amount) => fill switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * amount, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1 - amount), r.Width, r.Height * amount),
        _ => r,
    };

    private static void DrawRounded(Rectangle r, float radiusPx, Color col) =>
        Raylib.DrawRectangleRounded(r, Roundness(r, radiusPx), 10, col);

    private static float Roundness(Rectangle r, float radiusPx) =>
        Math.Clamp(2 * radiusPx / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);

    /// <summary>The corner radius raylib draws for a rounded box; 0 where it draws a plain box.</summary>
    private static float RoundedRadius(Rectangle r, float radiusPx)
    {
        float roundness = Roundness(r, radiusPx);
        if (roundness <= 0 || r.Width < 1 || r.Height < 1) return 0;
        return (r.Width > r.Height ? r.Height * roundness : r.Width * roundness) / 2;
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

    private void PrepareText(Text text, UiRect rect, float scale, Rgba tint)
    {
        var colour = text.Color * tint;
        if (colour.A <= 0.002f) return;
        ref var c = ref Add(Op.Text);
        c.Text = text;
        c.Rect = ToPixels(rect, scale);
        c.Scale = scale;
        c.Color = SceneRenderer.ToColor(colour);
        c.InClip = _clipDepth > 0;
        if (c.InClip) c.Clip = _clips[Math.Min(_clipDepth, _clips.Length) - 1];
    }

    private void DrawText(Text text, Rectangle box, float scale, Color col, Rectangle? clip)
    {
        float px = Math.Max(1, text.FontSize * scale);
        var layout = Layout(text, px, box.Width);
        float lineHeight = px * 1.15f;
        float blockHeight = lineHeight * layout.Lines.Count;
        float y = text.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => box.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2,
        };
        var outline = new Color((byte)20, (byte)16, (byte)28, (byte)(col.A * 0.9f));
        float thick = Math.Max(1f, px / 16f);
        float inkLeft = float.MaxValue, inkRight = float.MinValue;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = text.Align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => box.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => box.X + box.Width - w,
                _ => box.X + (box.Width - w) / 2,
            };
            inkLeft = Math.Min(inkLeft, x);
            inkRight = Math.Max(inkRight, x + w);
            // Whole pixels keep the glyph edges sharp.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight + (lineHeight - px) / 2));
            if (layout.Pieces[i] is { } pieces) { DrawWithGlyphs(layout.Font, pieces, at, px, col, text.Outline ? outline : default, thick); continue; }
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
        // The letters' own height: the last line has no leading below it.
        float inkTop = y + (lineHeight - px) / 2, inkHeight = lineHeight * (layout.Lines.Count - 1) + px;
        _drawnTexts.Add(new DrawnText(text, box.X, box.Y, box.Width, box.Height, inkLeft, inkTop, inkRight - inkLeft, inkHeight, px,
            clip is { } c ? new DrawnText.Area(c.X, c.Y, c.Width, c.Height) : null));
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
        layout.LineTexts.Clear();
        layout.Widths.Clear();
        layout.Pieces.Clear();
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
        layout.Lines.Add(Utf8(s));
        layout.LineTexts.Add(s);
        layout.Widths.Add(Measure(layout.Font, s, px));
        layout.Pieces.Add(HasGlyph(s) ? Pieces(layout.Font, s, px) : null);
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    // The line cut at its glyphs once, as it is laid out, so that drawing it cuts and measures nothing.
    private static Piece[] Pieces(Font font, string s, float px)
    {
        var pieces = new List<Piece>();
        float x = 0;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            var b = i < s.Length ? Bindings.ButtonOfGlyph(s[i]) : GamepadButton.None;
            if (i < s.Length && b == GamepadButton.None) continue;
            if (i > start)
            {
                var run = s[start..i];
                float w = MeasurePlain(font, run, px);
                pieces.Add(new Piece { Run = Utf8(run), X = x, Width = w });
                x += w;
            }
            if (i < s.Length)
            {
                float w = GlyphWidth(font, b, px);
                pieces.Add(new Piece { Glyph = b, X = x, Width = w });
                x += w;
            }
            start = i + 1;
        }
        return pieces.ToArray();
    }

    private static float Measure(Font font, string s, float px) => HasGlyph(s) ? MeasureWithGlyphs(font, s, px) : MeasurePlain(font, s, px);

    // ------------------------------------------------------------------ the pad's glyphs

    private static bool HasGlyph(string s)
    {
        foreach (char c in s) if (Bindings.ButtonOfGlyph(c) != GamepadButton.None) return true;
        return false;
    }

    // The face buttons in the colours pads print on them; the rest a dark rounded key.
    private static (string Label, Color Fill, Color Ink, bool Round) GlyphLook(GamepadButton b)
    {
        var (fill, ink, round) = b switch
        {
            GamepadButton.South => (new Color(60, 180, 75, 255), Color.White, true),
            GamepadButton.East => (new Color(220, 60, 60, 255), Color.White, true),
            GamepadButton.West => (new Color(60, 110, 220, 255), Color.White, true),
            GamepadButton.North => (new Color(240, 190, 30, 255), new Color(30, 24, 20, 255), true),
            _ => (new Color(52, 58, 72, 255), Color.White, false),
        };
        return (Bindings.LabelOf(b), fill, ink, round);
    }

    private static float GlyphWidth(Font font, GamepadButton b, float px)
    {
        var (label, _, _, round) = GlyphLook(b);
        return round ? px * 1.05f : MeasurePlain(font, label, GlyphLabelSize(px)) + px * 0.5f;
    }

    // A button's letter or name fills most of its glyph, so that even in the smallest prompt it is
    // as large as the game's smallest letters.
    internal const float GlyphLabelScale = 0.85f;

    private static float GlyphLabelSize(float px) => px * GlyphLabelScale;

    private static float MeasureWithGlyphs(Font font, string s, float px)
    {
        float w = 0;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            var b = i < s.Length ? Bindings.ButtonOfGlyph(s[i]) : GamepadButton.None;
            if (i < s.Length && b == GamepadButton.None) continue;
            if (i > start) w += MeasurePlain(font, s[start..i], px);
            if (i < s.Length) w += GlyphWidth(font, b, px);
            start = i + 1;
        }
        return w;
    }

    private static float MeasurePlain(Font font, string s, float px)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, px, 0).X;
    }

    private void DrawWithGlyphs(Font font, Piece[] pieces, Vector2 at, float px, Color col, Color outline, float thick)
    {
        foreach (var piece in pieces)
        {
            var from = new Vector2(at.X + piece.X, at.Y);
            if (piece.Run is null)
            {
                DrawGlyph(piece.Glyph, new Rectangle(from.X + px * 0.04f, from.Y + px * 0.02f, piece.Width - px * 0.08f, px * 0.96f), px, (byte)col.A);
                continue;
            }
            fixed (byte* p = piece.Run)
            {
                if (outline.A > 0)
                    for (int k = 0; k < 8; k++)
                        Raylib.DrawTextEx(font, (sbyte*)p, from + new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)) * thick, px, 0, outline);
                Raylib.DrawTextEx(font, (sbyte*)p, from, px, 0, col);
            }
        }
    }

    // Each button's label in UTF-8, made the first time it is drawn.
    private static readonly byte[]?[] GlyphLabels = new byte[Enum.GetValues<GamepadButton>().Length][];

    private void DrawGlyph(GamepadButton b, Rectangle r, float px, byte alpha)
    {
        var (_, fill, ink, round) = GlyphLook(b);
        var label = GlyphLabels[(int)b] ??= Utf8(Bindings.LabelOf(b));
        fill.A = alpha;
        ink.A = alpha;
        Plain(true);
        if (round) Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2, fill);
        else Raylib.DrawRectangleRounded(r, 0.5f, 8, fill);
        Plain(false);
        float size = GlyphLabelSize(px);
        var font = _fonts.For(size);
        fixed (byte* p = label)
        {
            var m = Raylib.MeasureTextEx(font, (sbyte*)p, size, 0);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(r.X + (r.Width - m.X) / 2), MathF.Round(r.Y + (r.Height - m.Y) / 2)), size, 0, ink);
        }
    }

    // ------------------------------------------------------------------ clipping

    /// <summary>Clips what follows to <paramref name="r"/> and the clip it is in.</summary>
    private void PushClip(Rectangle r)
    {
        if (_clipDepth > 0) r = Intersect(r, _clips[Math.Min(_clipDepth, _clips.Length) - 1]);
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = r;
        _clipDepth++;
        Add(Op.ClipOn).Rect = r;
    }

    private void PopClip()
    {
        _clipDepth--;
        ref var off = ref Add(Op.ClipOff);
        if (_clipDepth <= 0) { _clipDepth = 0; return; }
        off.Rect = _clips[Math.Min(_clipDepth, _clips.Length) - 1];
        off.Restores = true;
    }

    private static Rectangle Intersect(Rectangle r, Rectangle top)
    {
        float x0 = Math.Max(r.X, top.X), y0 = Math.Max(r.Y, top.Y);
        float x1 = Math.Min(r.X + r.Width, top.X + top.Width), y1 = Math.Min(r.Y + r.Height, top.Y + top.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The whole pixels the scissor keeps for a clip.</summary>
    private static Rectangle ScissorOf(Rectangle r) =>
        new(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height));

    private void SetScissor(Rectangle r)
    {
        var px = ScissorOf(r);
        Raylib.BeginScissorMode((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
        _scissor = px;
        _scissorOn = true;
    }
}
