/*
 * Builds the UI icons from signed-distance shapes instead of loading pictures. Icon makes a blank
 * canvas, runs one painter method on it and copies the pixels into an image. Painters work in
 * fractions of the icon's side, with y growing downwards, and each fill lies over the ones before
 * it, so the order of calls decides what covers what. In the distance functions Min joins shapes,
 * Max keeps their overlap, Abs(d) - w turns an edge into a band, and subtracting a width grows a
 * shape. The canvas evaluates these functions on several threads at once, so they must only read
 * what they capture.
 */
using System.Numerics;
using Bottlebrush.Engine;
using static Bottlebrush.Game.Art.Paint;
using static Bottlebrush.Game.Art.Shapes;

namespace Bottlebrush.Game.Art;

/// <summary>The UI icons, painted shape over shape on an <see cref="IconCanvas"/>.</summary>
internal static class Icons
{
    /// <summary>
    /// The painter gets a canvas whose pixels are all zero, so whatever it leaves unpainted keeps
    /// zero alpha. A painter with more parameters, such as Bottle or Arrow, has to be wrapped in a
    /// lambda that fixes them.
    /// </summary>
    internal static PixelImage Icon(Action<IconCanvas> paint, int size = 256)
    {
        var canvas = new IconCanvas(size);
        paint(canvas);
        var img = new PixelImage(size, size) { HasAlpha = true, Tiles = false };
        // One index serves both sides because canvas and image have the same size; the canvas
        // stores pixel (x, y) at y * size + x.
        for (int i = 0; i < canvas.Pixels.Length; i++) Put(img, i, canvas.Pixels[i]);
        return img;
    }

    internal static readonly Vector4 Ink = C(0.12f, 0.12f, 0.2f);
    /// <summary>
    /// Partly see-through, so a rim in this colour lets the background show, unlike the
    /// solid-looking rims drawn with Ink.
    /// </summary>
    internal static readonly Vector4 SoftInk = C(0.05f, 0.05f, 0.1f, 0.55f);

    /// <summary>
    /// With lost set, the same bottle is painted in slightly transparent greys and without the
    /// mist; the geometry is shared, so both variants line up exactly.
    /// </summary>
    internal static void Bottle(IconCanvas c, bool lost)
    {
        var body = lost ? C(0.62f, 0.64f, 0.68f, 0.9f) : C(0.25f, 0.78f, 0.9f);
        var bodyDark = lost ? C(0.45f, 0.47f, 0.5f, 0.9f) : C(0.1f, 0.5f, 0.7f);
        var head = lost ? C(0.55f, 0.55f, 0.58f, 0.9f) : C(0.98f, 0.35f, 0.35f);
        var ink = lost ? C(0.25f, 0.26f, 0.3f, 0.8f) : Ink;
        if (!lost)
        {
            // Mist from the nozzle.
            c.Fill(p => MathF.Min(Circle(p, V(0.12f, 0.2f), 0.03f), MathF.Min(Circle(p, V(0.1f, 0.29f), 0.025f), Circle(p, V(0.17f, 0.12f), 0.022f))), C(0.6f, 0.88f, 1f, 0.85f));
        }
        // The union of body, neck, head, nozzle and trigger, used only for the outline. The
        // coloured fills below repeat the same numbers, so a part that is moved or resized must be
        // changed in both places or it slips off its rim.
        Func<Vector2, float> shape = p => MathF.Min(MathF.Min(
            RoundBox(p, V(0.5f, 0.66f), V(0.2f, 0.26f), 0.09f),
            RoundBox(p, V(0.5f, 0.37f), V(0.085f, 0.06f), 0.02f)),
            MathF.Min(RoundBox(p, V(0.47f, 0.25f), V(0.17f, 0.07f), 0.05f),
            MathF.Min(RoundBox(p, V(0.29f, 0.235f), V(0.06f, 0.03f), 0.012f), Capsule(p, V(0.56f, 0.3f), V(0.64f, 0.44f), 0.032f))));
        // One grown silhouette goes under all parts. Outlining each part separately would draw ink
        // lines across the places where they overlap.
        c.Fill(p => shape(p) - 0.03f, ink);
        c.Fill(p => RoundBox(p, V(0.5f, 0.66f), V(0.2f, 0.26f), 0.09f), Lit(body, bodyDark, V(0.32f, 0.4f), V(0.72f, 0.95f)));
        c.Fill(p => RoundBox(p, V(0.5f, 0.37f), V(0.085f, 0.06f), 0.02f), lost ? C(0.7f, 0.7f, 0.72f, 0.9f) : C(0.92f, 0.94f, 0.96f));
        c.Fill(p => MathF.Min(RoundBox(p, V(0.47f, 0.25f), V(0.17f, 0.07f), 0.05f), MathF.Min(RoundBox(p, V(0.29f, 0.235f), V(0.06f, 0.03f), 0.012f), Capsule(p, V(0.56f, 0.3f), V(0.64f, 0.44f), 0.032f))), head);
        // The label with a drop on it.
        c.Fill(p => RoundBox(p, V(0.5f, 0.7f), V(0.12f, 0.11f), 0.03f), lost ? C(0.8f, 0.8f, 0.82f, 0.9f) : C(1, 1, 1, 0.95f));
        // The drop is a circle joined to a triangle whose tip at y 0.62 points up; the triangle's
        // base at y 0.72 lies inside the circle, so no seam shows.
        c.Fill(p => MathF.Min(Circle(p, V(0.5f, 0.73f), 0.045f), Polygon(p, new[] { V(0.5f, 0.62f), V(0.46f, 0.72f), V(0.54f, 0.72f) })), lost ? C(0.6f, 0.6f, 0.64f, 0.9f) : C(0.2f, 0.65f, 0.95f));
        c.Fill(p => Capsule(p, V(0.37f, 0.5f), V(0.37f, 0.84f), 0.022f), C(1, 1, 1, lost ? 0.25f : 0.55f));
    }

    internal static void Infinity(IconCanvas c)
    {
        // 73 points make 72 equal steps of t from 0 to a full turn, so the last point falls on the
        // first and the loop closes.
        var pts = new Vector2[73];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i * MathF.Tau / (pts.Length - 1);
            float s = MathF.Sin(t), k = 1 + s * s;
            // A lemniscate: at t = 0 the point is (0.9, 0.5), and at a quarter turn the cosine is
            // 0, which puts it at the centre, where the strands cross. The factor 1.1 makes the
            // loops a tenth taller. The curve spans x 0.1 to 0.9, so stroke and rim together
            // (0.065 + 0.03) only just fit inside the image.
            pts[i] = V(0.5f + 0.4f * MathF.Cos(t) / k, 0.5f + 0.4f * MathF.Sin(t) * MathF.Cos(t) / k * 1.1f);
        }
        c.Outlined(p => Polyline(p, pts, 0.065f), Lit(C(1, 1, 1), C(0.85f, 0.88f, 0.95f), V(0.5f, 0.3f), V(0.5f, 0.7f)), SoftInk, 0.03f);
    }

    internal static void Pause(IconCanvas c)
    {
        // The bars mirror each other about x 0.5. Their inner edges are at 0.445 and 0.555, and
        // the gap of 0.11 has to hold a 0.03 rim from each side.
        Func<Vector2, float> bars = p => MathF.Min(RoundBox(p, V(0.36f, 0.5f), V(0.085f, 0.29f), 0.04f), RoundBox(p, V(0.64f, 0.5f), V(0.085f, 0.29f), 0.04f));
        c.Outlined(bars, C(1, 1, 1), SoftInk, 0.03f);
    }

    internal static void Hand(IconCanvas c)
    {
        var skin = C(1f, 0.82f, 0.66f);
        var skinDark = C(0.93f, 0.66f, 0.5f);
        var ink = C(0.38f, 0.22f, 0.14f);
        // Joins the upright finger, the palm, three folded fingers and the thumb, so that one rim
        // runs round them all. The folded fingers lie at y 0.52, 0.64 and 0.76; the creases
        // painted later sit midway between them, at 0.58 and 0.70, and must move with them.
        Func<Vector2, float> hand = p => MathF.Min(MathF.Min(
            Capsule(p, V(0.42f, 0.1f), V(0.42f, 0.5f), 0.075f),
            RoundBox(p, V(0.53f, 0.66f), V(0.2f, 0.17f), 0.1f)),
            MathF.Min(MathF.Min(Capsule(p, V(0.52f, 0.52f), V(0.68f, 0.52f), 0.065f), Capsule(p, V(0.52f, 0.64f), V(0.7f, 0.64f), 0.065f)),
            MathF.Min(Capsule(p, V(0.52f, 0.76f), V(0.68f, 0.76f), 0.06f), Capsule(p, V(0.28f, 0.66f), V(0.42f, 0.58f), 0.065f))));
        // The cuff is painted before the hand so that the palm's rim overlaps its upper edge. Its
        // own rim reaches past y 1 and is cut off by the image's lower edge.
        c.Fill(p => RoundBox(p, V(0.54f, 0.92f), V(0.18f, 0.07f), 0.02f) - 0.028f, ink);
        c.Fill(p => RoundBox(p, V(0.54f, 0.92f), V(0.18f, 0.07f), 0.02f), C(0.3f, 0.55f, 0.95f));
        c.Outlined(hand, Lit(skin, skinDark, V(0.35f, 0.2f), V(0.7f, 0.85f)), ink, 0.03f);
        // Creases between the folded fingers and at the nail.
        c.Fill(p => MathF.Min(Capsule(p, V(0.6f, 0.58f), V(0.74f, 0.58f), 0.008f), Capsule(p, V(0.6f, 0.7f), V(0.74f, 0.7f), 0.008f)), C(0.55f, 0.32f, 0.22f, 0.7f));
        c.Fill(p => RoundBox(p, V(0.42f, 0.12f), V(0.035f, 0.035f), 0.03f), C(1, 0.93f, 0.88f));
    }

    internal static void Check(IconCanvas c)
    {
        var pts = new[] { V(0.2f, 0.52f), V(0.42f, 0.74f), V(0.82f, 0.27f) };
        c.Outlined(p => Polyline(p, pts, 0.075f), Lit(C(0.45f, 0.92f, 0.45f), C(0.2f, 0.72f, 0.3f), V(0.3f, 0.3f), V(0.7f, 0.8f)), C(0.08f, 0.3f, 0.12f), 0.032f);
    }

    internal static void Lock(IconCanvas c)
    {
        Func<Vector2, float> shackle = p =>
        {
            // Turns the circle's edge into a band 0.045 to either side of radius 0.16.
            float ring = MathF.Abs(Circle(p, V(0.5f, 0.38f), 0.16f)) - 0.045f;
            // Keeps only the part of the ring above y 0.4; the straight legs take over from there.
            ring = MathF.Max(ring, p.Y - 0.4f);
            // The legs stand at 0.5 - 0.16 and 0.5 + 0.16 with the ring's half-thickness, so they
            // continue the arc without a step. Change the ring's radius and their x must follow.
            return MathF.Min(ring, MathF.Min(Capsule(p, V(0.34f, 0.38f), V(0.34f, 0.52f), 0.045f), Capsule(p, V(0.66f, 0.38f), V(0.66f, 0.52f), 0.045f)));
        };
        c.Outlined(shackle, Lit(C(0.85f, 0.87f, 0.9f), C(0.55f, 0.58f, 0.62f), V(0.4f, 0.2f), V(0.6f, 0.5f)), Ink, 0.028f);
        // The body's top edge is at y 0.47 while the legs run down to 0.52, so painting it after
        // the shackle hides their ends.
        c.Outlined(p => RoundBox(p, V(0.5f, 0.68f), V(0.27f, 0.21f), 0.06f), Lit(C(1f, 0.84f, 0.3f), C(0.9f, 0.58f, 0.1f), V(0.3f, 0.48f), V(0.7f, 0.9f)), Ink, 0.03f);
        c.Fill(p => MathF.Min(Circle(p, V(0.5f, 0.64f), 0.05f), RoundBox(p, V(0.5f, 0.73f), V(0.022f, 0.07f), 0.01f)), C(0.25f, 0.15f, 0.05f));
    }

    internal static void Coin(IconCanvas c)
    {
        // The dark disc is 0.03 larger than the gold one painted over it, and what stays visible
        // is the coin's rim.
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.44f), C(0.55f, 0.33f, 0.05f));
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.41f), Lit(C(1f, 0.88f, 0.35f), C(0.93f, 0.6f, 0.08f), V(0.25f, 0.2f), V(0.75f, 0.85f)));
        c.Fill(p => MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.32f)) - 0.014f, C(0.75f, 0.47f, 0.05f, 0.85f));
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top, as -90 degrees points up with y growing downwards, and turns 36
            // degrees a step. Even steps give the tips at radius 0.2 and odd ones the notches at
            // 0.085: i = 0 lands on (0.5, 0.31).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.2f : 0.085f;
            star[i] = V(0.5f + r * MathF.Cos(a), 0.51f + r * MathF.Sin(a));
        }
        c.Fill(p => Polygon(p, star) - 0.012f, C(0.78f, 0.5f, 0.06f));
        c.Fill(p => Polygon(p, star), C(1f, 0.95f, 0.6f));
        // A band around radius 0.36, cut to where both x and y are below 0.42, which leaves a
        // glint on the upper left.
        c.Fill(p => MathF.Max(MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.36f)) - 0.02f, MathF.Max(p.X - 0.42f, p.Y - 0.42f)), C(1, 1, 1, 0.6f));
    }

    internal static void BrushIcon(IconCanvas c)
    {
        var bristles = new[] { V(0.34f, 0.58f), V(0.5f, 0.66f), V(0.52f, 0.95f), V(0.1f, 0.86f) };
        c.Outlined(p => Capsule(p, V(0.78f, 0.08f), V(0.46f, 0.55f), 0.045f), Lit(C(0.78f, 0.5f, 0.28f), C(0.55f, 0.32f, 0.15f), V(0.6f, 0.2f), V(0.7f, 0.4f)), Ink, 0.026f);
        c.Outlined(p => Polygon(p, bristles) - 0.02f, Lit(C(1f, 0.88f, 0.5f), C(0.85f, 0.65f, 0.3f), V(0.3f, 0.6f), V(0.3f, 0.95f)), Ink, 0.026f);
        c.Fill(p =>
        {
            // Starts at the largest float so that the first strand's distance replaces it.
            float d = float.MaxValue;
            for (int i = 1; i < 6; i++)
            {
                // Takes 1/6 to 5/6, leaving out the bristles' two side edges. At i = 3 the strand
                // runs from (0.42, 0.63) to (0.31, 0.905), so the strands fan out with the
                // bristles.
                float t = i / 6f;
                d = MathF.Min(d, Capsule(p, Vector2.Lerp(V(0.34f, 0.6f), V(0.5f, 0.66f), t), Vector2.Lerp(V(0.1f, 0.86f), V(0.52f, 0.95f), t), 0.006f));
            }
            return d;
        }, C(0.7f, 0.5f, 0.2f, 0.8f));
        // Painted last so that the band covers the joint between handle and bristles.
        c.Outlined(p => Capsule(p, V(0.38f, 0.56f), V(0.5f, 0.62f), 0.05f), Lit(C(0.9f, 0.9f, 0.95f), C(0.55f, 0.58f, 0.65f), V(0.4f, 0.5f), V(0.5f, 0.7f)), Ink, 0.024f);
    }

    internal static void FeatherDuster(IconCanvas c)
    {
        c.Outlined(p => Capsule(p, V(0.5f, 0.94f), V(0.5f, 0.56f), 0.04f), Lit(C(0.85f, 0.3f, 0.3f), C(0.6f, 0.15f, 0.18f), V(0.45f, 0.6f), V(0.55f, 0.6f)), Ink, 0.026f);
        // One colour per feather: the loop below indexes this array up to 6, so it needs at least
        // seven entries.
        var colours = new[] { C(1f, 0.6f, 0.7f), C(0.75f, 0.6f, 1f), C(1f, 0.82f, 0.4f), C(0.55f, 0.85f, 1f), C(1f, 0.6f, 0.7f), C(0.75f, 0.6f, 1f), C(1f, 0.82f, 0.4f) };
        for (int i = 0; i < 7; i++)
        {
            // Fans the feathers from -60 to 60 degrees in steps of 20, measured from straight up;
            // i = 3 gives 0 and the direction (0, -1).
            float ang = (-60 + i * 20) * MathF.PI / 180f;
            var dir = V(MathF.Sin(ang), -MathF.Cos(ang));
            // The offset equals the ellipse's long half-axis, so the inner tips of the feathers
            // meet at (0.5, 0.5).
            var centre = V(0.5f, 0.5f) + dir * 0.22f;
            float rot = MathF.Atan2(dir.Y, dir.X);
            var col = colours[i];
            // The rim is painted inside the loop, so each feather is also set off from the
            // neighbour it overlaps.
            c.Fill(p => EllipseSdf(p, centre, V(0.22f, 0.075f), rot) - 0.024f, Ink);
            // Scaling the colour by 0.8 scales its alpha too; the added 0.2 brings an alpha of 1
            // back to 1, so the shade gets darker but not see-through.
            c.Fill(p => EllipseSdf(p, centre, V(0.22f, 0.075f), rot), Lit(col, col * 0.8f + C(0, 0, 0, 0.2f), centre - dir * 0.2f, centre + dir * 0.2f));
            c.Fill(p => Capsule(p, centre - dir * 0.18f, centre + dir * 0.18f, 0.006f), C(1, 1, 1, 0.6f));
        }
        c.Outlined(p => RoundBox(p, V(0.5f, 0.56f), V(0.07f, 0.04f), 0.02f), C(0.95f, 0.8f, 0.3f), Ink, 0.024f);
    }

    internal static void ScrubBrush(IconCanvas c)
    {
        // The rims of all nine bristles go down before any colour. Bristles stand 0.07 apart with
        // radius 0.026, so a rim of 0.024 reaches into the next one and would paint over it if
        // each were outlined in turn. The second loop must use the same positions.
        c.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < 9; i++)
            {
                float x = 0.22f + i * 0.07f;
                d = MathF.Min(d, Capsule(p, V(x, 0.55f), V(x, 0.8f), 0.026f));
            }
            return d - 0.024f;
        }, Ink);
        c.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < 9; i++)
            {
                float x = 0.22f + i * 0.07f;
                d = MathF.Min(d, Capsule(p, V(x, 0.55f), V(x, 0.8f), 0.026f));
            }
            return d;
        }, Lit(C(0.45f, 0.75f, 1f), C(0.2f, 0.45f, 0.9f), V(0.5f, 0.55f), V(0.5f, 0.82f)));
        // The board reaches down to y 0.59 and so covers the bristles' upper ends, which start at
        // 0.55.
        c.Outlined(p => RoundBox(p, V(0.5f, 0.48f), V(0.36f, 0.11f), 0.08f), Lit(C(0.85f, 0.6f, 0.36f), C(0.6f, 0.38f, 0.2f), V(0.5f, 0.37f), V(0.5f, 0.6f)), Ink, 0.028f);
        c.Outlined(p => RoundBox(p, V(0.5f, 0.3f), V(0.2f, 0.075f), 0.07f), Lit(C(0.7f, 0.45f, 0.25f), C(0.5f, 0.3f, 0.15f), V(0.5f, 0.22f), V(0.5f, 0.38f)), Ink, 0.028f);
        c.Fill(p => Capsule(p, V(0.22f, 0.44f), V(0.78f, 0.44f), 0.012f), C(1, 1, 1, 0.35f));
    }

    internal static void LitterPicker(IconCanvas c)
    {
        c.Outlined(p => Capsule(p, V(0.72f, 0.12f), V(0.36f, 0.8f), 0.026f), Lit(C(0.85f, 0.87f, 0.9f), C(0.55f, 0.58f, 0.62f), V(0.5f, 0.4f), V(0.55f, 0.45f)), Ink, 0.024f);
        // Both jaws start at (0.36, 0.8), the pole's lower end, and spread from there; moving the
        // pole means moving them too.
        c.Outlined(p => MathF.Min(Capsule(p, V(0.36f, 0.8f), V(0.25f, 0.94f), 0.028f), Capsule(p, V(0.36f, 0.8f), V(0.44f, 0.95f), 0.028f)), C(1f, 0.55f, 0.15f), Ink, 0.024f);
        c.Outlined(p => MathF.Min(Capsule(p, V(0.72f, 0.1f), V(0.84f, 0.22f), 0.055f), Capsule(p, V(0.7f, 0.2f), V(0.62f, 0.3f), 0.03f)), Lit(C(1f, 0.6f, 0.2f), C(0.85f, 0.35f, 0.08f), V(0.7f, 0.1f), V(0.8f, 0.3f)), Ink, 0.026f);
        // A crumpled can in the jaws.
        c.Outlined(p => RoundBox(p, V(0.34f, 0.92f), V(0.05f, 0.035f), 0.02f), C(0.95f, 0.3f, 0.35f), Ink, 0.02f);
    }

    internal static void PressureSprayer(IconCanvas c)
    {
        // The hose comes first so that the tank's cap and the spray gun, painted later, cover its
        // two ends. The next fill repeats the same points without the extra 0.02, which leaves
        // that width as the rim.
        c.Fill(p => Polyline(p, new[] { V(0.68f, 0.34f), V(0.58f, 0.22f), V(0.42f, 0.24f), V(0.36f, 0.4f), V(0.33f, 0.5f) }, 0.02f) - 0.02f, Ink);
        c.Fill(p => Polyline(p, new[] { V(0.68f, 0.34f), V(0.58f, 0.22f), V(0.42f, 0.24f), V(0.36f, 0.4f), V(0.33f, 0.5f) }, 0.02f), C(0.25f, 0.25f, 0.3f));
        c.Outlined(p => RoundBox(p, V(0.68f, 0.64f), V(0.17f, 0.27f), 0.13f), Lit(C(1f, 0.86f, 0.25f), C(0.92f, 0.58f, 0.08f), V(0.55f, 0.4f), V(0.8f, 0.9f)), Ink, 0.03f);
        c.Outlined(p => RoundBox(p, V(0.68f, 0.36f), V(0.07f, 0.035f), 0.02f), C(0.3f, 0.3f, 0.35f), Ink, 0.024f);
        c.Fill(p => RoundBox(p, V(0.68f, 0.66f), V(0.1f, 0.08f), 0.03f), C(1, 1, 1, 0.85f));
        c.Fill(p => Circle(p, V(0.68f, 0.66f), 0.04f), C(0.2f, 0.6f, 0.95f));
        c.Outlined(p => MathF.Min(Capsule(p, V(0.14f, 0.46f), V(0.38f, 0.46f), 0.04f), Capsule(p, V(0.32f, 0.48f), V(0.29f, 0.64f), 0.042f)), Lit(C(0.45f, 0.47f, 0.52f), C(0.25f, 0.26f, 0.3f), V(0.2f, 0.42f), V(0.3f, 0.64f)), Ink, 0.026f);
        c.Outlined(p => Capsule(p, V(0.04f, 0.46f), V(0.14f, 0.46f), 0.016f), C(0.7f, 0.72f, 0.76f), Ink, 0.018f);
        c.Fill(p => MathF.Min(Circle(p, V(0.05f, 0.36f), 0.02f), MathF.Min(Circle(p, V(0.09f, 0.32f), 0.016f), Circle(p, V(0.03f, 0.3f), 0.014f))), C(0.55f, 0.85f, 1f, 0.9f));
    }

    internal static void Arrow(IconCanvas c, bool left)
    {
        // The two point lists mirror each other about x 0.5: 0.34 against 0.66, and 0.64 against
        // 0.36.
        var pts = left ? new[] { V(0.64f, 0.18f), V(0.34f, 0.5f), V(0.64f, 0.82f) } : new[] { V(0.36f, 0.18f), V(0.66f, 0.5f), V(0.36f, 0.82f) };
        c.Outlined(p => Polyline(p, pts, 0.085f), C(1, 1, 1), SoftInk, 0.03f);
    }

    // White, so that the widget's colour tints it; the dark rim keeps it on pale walls and floors.
    internal static void ChevronDown(IconCanvas c)
    {
        var pts = new[] { V(0.16f, 0.3f), V(0.5f, 0.7f), V(0.84f, 0.3f) };
        c.Outlined(p => Polyline(p, pts, 0.1f), Lit(C(1, 1, 1), C(0.82f, 0.82f, 0.82f), V(0.5f, 0.25f), V(0.5f, 0.8f)), SoftInk, 0.035f);
    }

    internal static void JoystickBase(IconCanvas c)
    {
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.47f), C(1, 1, 1, 0.22f));
        c.Fill(p => MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.455f)) - 0.012f, C(1, 1, 1, 0.75f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            // The direction turned by a quarter, which spreads the triangle's base to both sides.
            var side = V(-dir.Y, dir.X);
            var tip = V(0.5f, 0.5f) + dir * 0.41f;
            // For i = 0 the tip is (0.91, 0.5) and the base corners are (0.84, 0.56) and (0.84,
            // 0.44). The tip stays inside the ring, whose inner edge is 0.443 from the centre.
            var tri = new[] { tip, tip - dir * 0.07f + side * 0.06f, tip - dir * 0.07f - side * 0.06f };
            c.Fill(p => Polygon(p, tri), C(1, 1, 1, 0.7f));
        }
    }

    internal static void JoystickKnob(IconCanvas c)
    {
        // The last argument widens the soft edge sixfold, to about 0.028 of the side at size 256.
        // With the centre 0.02 lower than the knob's, this reads as a shadow.
        c.Fill(p => Circle(p, V(0.5f, 0.52f), 0.46f), C(0, 0, 0, 0.25f), 6f);
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.44f), p =>
        {
            // Shades by distance from a bright spot at the upper left: 0.35 away gives t = 0.5.
            // The farthest point of the knob is 0.64 away, so t stops near 0.91 and the darker
            // colour is never fully reached.
            float t = Math.Clamp(Vector2.Distance(p, V(0.38f, 0.34f)) / 0.7f, 0, 1);
            return Vector4.Lerp(C(1, 1, 1, 0.95f), C(0.78f, 0.8f, 0.86f, 0.95f), t);
        });
        c.Fill(p => MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.3f)) - 0.01f, C(0.6f, 0.62f, 0.7f, 0.5f));
    }

    internal static void Dot(IconCanvas c) => c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.44f), C(1, 1, 1));
}
