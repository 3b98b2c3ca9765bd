using System.Numerics;
using static Bottlebrush.Game.Art.Paint;

namespace Bottlebrush.Game.Art;

/// <summary>Paints shapes given by signed distances into a square image, each over the last.</summary>
internal sealed class IconCanvas
{
    private readonly Vector4[] _px;
    public IconCanvas(int size)
    {
        Size = size;
        _px = new Vector4[size * size];
    }

    public int Size { get; }
    public Vector4[] Pixels => _px;

    /// <summary>Fills where <paramref name="sdf"/> is below zero with the colour <paramref name="colour"/> gives.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> colour, float soften = 1f)
    {
        float aa = 1.2f * soften / Size;
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                float cov = Coverage(sdf(p), aa);
                if (cov <= 0) continue;
                var c = colour(p);
                c.W *= cov;
                _px[y * Size + x] = Over(_px[y * Size + x], c);
            }
        });
    }

    public void Fill(Func<Vector2, float> sdf, Vector4 colour, float soften = 1f) => Fill(sdf, _ => colour, soften);

    /// <summary>A shape with a dark outline of <paramref name="width"/> around it.</summary>
    public void Outlined(Func<Vector2, float> sdf, Func<Vector2, Vector4> colour, Vector4 outline, float width = 0.028f)
    {
        Fill(p => sdf(p) - width, outline);
        Fill(sdf, colour);
    }

    public void Outlined(Func<Vector2, float> sdf, Vector4 colour, Vector4 outline, float width = 0.028f) =>
        Outlined(sdf, _ => colour, outline, width);
}
