using System.Numerics;
using Bottlebrush.Engine;
using static Bottlebrush.Game.Art.Decals;
using static Bottlebrush.Game.Art.Icons;
using static Bottlebrush.Game.Art.Materials;

namespace Bottlebrush.Game.Art;

/// <summary>
/// The textures the game draws without any file: room materials, decals and UI icons, made
/// from seeded noise and distance shapes, so every run (and the benchmark peer) gets the same
/// pixels. Generated once at start.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>Every name that <see cref="Generate"/> knows, materials first, then decals, then icons.</summary>
    public static readonly string[] Names =
    {
        "white", "wood_floor", "wood", "painted_wall", "paint", "wallpaper", "ceiling", "tiles", "brick", "carpet", "fabric", "metal", "concrete",
        "cobweb", "graffiti_1", "graffiti_2", "graffiti_3", "graffiti_4", "graffiti_5", "dust",
        "icon_spray_bottle", "icon_lost_bottle", "icon_infinity", "icon_pause", "icon_hand", "icon_check", "icon_lock", "icon_coin",
        "icon_brush", "icon_feather_duster", "icon_scrub_brush", "icon_litter_picker", "icon_pressure_sprayer",
        "icon_arrow_left", "icon_arrow_right", "icon_chevron_down", "joystick_base", "joystick_knob", "dot",
    };

    public static bool Knows(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>The image for a procedural name, or null if the name is not one of <see cref="Names"/>.</summary>
    public static PixelImage? Generate(string name) => name switch
    {
        "white" => Solid(4, new Vector4(1, 1, 1, 1)),
        "wood_floor" => WoodFloor(),
        "wood" => Wood(),
        "painted_wall" or "paint" => PaintedWall(),
        "wallpaper" => Wallpaper(),
        "ceiling" => Ceiling(),
        "tiles" => Tiles(),
        "brick" => Brick(),
        "carpet" => Carpet(),
        "fabric" => Fabric(),
        "metal" => Metal(),
        "concrete" => Concrete(),
        "cobweb" => Cobweb(),
        "graffiti_1" => Graffiti("WOW", new Vector3(1f, 0.25f, 0.65f), new Vector3(1f, 0.92f, 0.2f), 1),
        "graffiti_2" => Graffiti("ZAP", new Vector3(0.45f, 0.95f, 0.2f), new Vector3(0.55f, 0.2f, 0.85f), 2),
        "graffiti_3" => Graffiti("BAM", new Vector3(1f, 0.55f, 0.1f), new Vector3(0.15f, 0.45f, 1f), 3),
        "graffiti_4" => Graffiti("YO!", new Vector3(0.2f, 0.9f, 1f), new Vector3(1f, 0.2f, 0.8f), 4),
        "graffiti_5" => Graffiti("POW", new Vector3(1f, 0.2f, 0.15f), new Vector3(1f, 0.85f, 0.1f), 5),
        "dust" => Dust(),
        "icon_spray_bottle" => Icon(c => Bottle(c, lost: false)),
        "icon_lost_bottle" => Icon(c => Bottle(c, lost: true)),
        "icon_infinity" => Icon(Infinity),
        "icon_pause" => Icon(Pause),
        "icon_hand" => Icon(Hand),
        "icon_check" => Icon(Check),
        "icon_lock" => Icon(Lock),
        "icon_coin" => Icon(Coin),
        "icon_brush" => Icon(BrushIcon),
        "icon_feather_duster" => Icon(FeatherDuster),
        "icon_scrub_brush" => Icon(ScrubBrush),
        "icon_litter_picker" => Icon(LitterPicker),
        "icon_pressure_sprayer" => Icon(PressureSprayer),
        "icon_arrow_left" => Icon(c => Arrow(c, left: true)),
        "icon_arrow_right" => Icon(c => Arrow(c, left: false)),
        "icon_chevron_down" => Icon(ChevronDown),
        "joystick_base" => Icon(JoystickBase),
        "joystick_knob" => Icon(JoystickKnob),
        "dot" => Icon(Dot, 64),
        _ => null,
    };
}
