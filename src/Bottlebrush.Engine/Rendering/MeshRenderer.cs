using System.Numerics;

namespace Bottlebrush.Engine;

public enum MeshShape { Box, Plane, Sphere, Cylinder, Quad }

/// <summary>
/// Draws one simple mesh at the object's transform: a unit box, a unit plane (XZ, facing up),
/// a unit-diameter sphere, a unit cylinder standing on Y, or a unit quad (XY, facing +Z,
/// seen from both sides). Scale sets the size. The material is a colour, alpha included,
/// and an optional texture by name, tiled <see cref="Tiling"/> times.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Rgba Color = Rgba.White;
    public string? Texture;
    public Vector2 Tiling = Vector2.One;
    /// <summary>Unlit meshes ignore the lights (glowing signs, the sky).</summary>
    public bool Lit = true;
    public bool CastsShadow = true;
    /// <summary>0 to 1: how strongly the mesh shows through whatever stands in front of it. Above
    /// 0 it is drawn once more after the rest of the scene, with no depth test, at this share of
    /// its alpha: a faint see-through copy where it is hidden, no change where it is in plain
    /// sight (for an opaque unlit mesh). For what the player must never lose (the ring round a
    /// piece being moved, the outline it goes on).</summary>
    public float SeeThrough;
}

public abstract class Light : Component
{
    public Rgba Color = Rgba.White;
    public float Intensity = 1f;
}

/// <summary>Light from far away along the object's forward axis; also sets the ambient light.</summary>
public sealed class DirectionalLight : Light
{
    public Rgba Ambient = new(0.25f, 0.25f, 0.3f);
}

/// <summary>A light that fades out over <see cref="Range"/> around the object.</summary>
public sealed class PointLight : Light
{
    public float Range = 8f;
}

/// <summary>Global rendering quality: a level index and a shadow switch, both honoured by the
/// renderer. Choosing a level brings back that level's own shadows; switching them off after
/// it is what keeps them off.</summary>
public sealed class QualitySettings
{
    public static readonly string[] LevelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private int _level = 3;

    /// <summary>The tier drawn: the player's fixed choice if there is one, else the tuning's.</summary>
    public int Level
    {
        get => FixedByPlayer ?? _level;
        set
        {
            _level = Math.Clamp(value, 0, LevelNames.Length - 1);
            Shadows = true;
        }
    }

    /// <summary>The tier the player fixed in the settings; null leaves it to the tuning.</summary>
    public int? FixedByPlayer { get; internal set; }

    public bool Shadows { get; set; } = true;
}
