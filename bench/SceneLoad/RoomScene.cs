/*
 * Builds a JSON scene as text and writes it into the scenes folder under the given content folder,
 * which must already exist. The pieces are appended in nesting order, so a container's closing
 * brackets have to follow its last child. Objects inside a list end with a comma, even the last
 * one, so the reader has to accept trailing commas.
 */
using System.Globalization;
using System.Text;

namespace Bottlebrush.Bench.SceneLoad;

/// <summary>
/// Writes a furnished room of about 100 objects: walls, furniture with colliders, lamps, the
/// player with its camera, and a canvas of widgets whose buttons have listeners, the mix a
/// level scene has.
/// </summary>
public static class RoomScene
{
    public const string FileName = "bench_room.jsonc";

    public static int Write(string contentDir)
    {
        int objects = 0;
        var sb = new StringBuilder("{ \"objects\": [\n");
        // Adds one per call, so text that nests children is appended directly and counted
        // separately.
        void Obj(string json) { sb.Append(json).Append(",\n"); objects++; }
        // The invariant culture keeps the decimal point; a comma, as in -2,5, would split one
        // coordinate into two array elements.
        static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

        Obj("""{ "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "DirectionalLight", "Intensity": 1.1, "Ambient": "#404050" } ] }""");
        sb.Append("""{ "name": "Player", "tag": "Player", "components": [ { "type": "CapsuleCollider", "Radius": 0.35, "Height": 1.8 } ], "children": [ { "name": "Head", "position": [0, 0.7, 0], "children": [ { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "FieldOfView": 65 } ] } ] } ] },""").Append('\n');
        objects += 3;

        sb.Append("{ \"name\": \"Room\", \"children\": [\n");
        objects++;
        string[] walls = { "Floor", "Ceiling", "WallN", "WallS", "WallE", "WallW" };
        foreach (var w in walls)
            Obj($$"""  { "name": "{{w}}", "scale": [10, 0.1, 10], "components": [ { "type": "MeshRenderer", "Color": "#d8cfc0", "Texture": "wood", "Tiling": [4, 4] }, { "type": "BoxCollider" } ] }""");
        for (int i = 0; i < 24; i++)
        {
            // The integer division i / 6 gives the row: six columns from x = -2.5 to 2.5 and four
            // rows from z = -1.5 to 1.5. Item 8 gets x = 2 - 2.5 = -0.5 and z = 1 - 1.5 = -0.5.
            float x = i % 6 - 2.5f, z = i / 6 - 1.5f;
            sb.Append($$"""  { "name": "Item{{i}}", "position": [{{F(x)}}, 0.5, {{F(z)}}], "rotation": [0, {{i * 15}}, 0], "scale": [0.6, 0.6, 0.6], "components": [ { "type": "MeshRenderer", "Shape": "{{(i % 3 == 0 ? "Box" : i % 3 == 1 ? "Sphere" : "Cylinder")}}", "Color": "#8a6a4a" }, { "type": "BoxCollider", "Size": [1, 1, 1] } ], "children": [ { "name": "Top", "position": [0, 0.6, 0], "components": [ { "type": "MeshRenderer", "Shape": "Quad", "Color": "#ffffff80", "Lit": false } ] } ] },""").Append('\n');
            objects += 2;
        }
        for (int i = 0; i < 4; i++)
            Obj($$"""  { "name": "Lamp{{i}}", "position": [{{i * 2 - 3}}, 2.8, 0], "components": [ { "type": "PointLight", "Range": 6, "Color": "#fff0d0" } ] }""");
        sb.Append("] },\n");

        sb.Append("""{ "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [""").Append('\n');
        objects++;
        for (int i = 0; i < 10; i++)
        {
            // Buttons 80 wide at a step of 90 leave gaps of 10: x is 20, 110 and so on to 830. The
            // listeners name their targets by path, so renaming Canvas, Panel, a button or its
            // label means changing these strings too.
            sb.Append($$"""  { "name": "Button{{i}}", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "position": [{{20 + i * 90}}, -20], "size": [80, 80] }, "components": [ { "type": "Image", "Color": "#1f2838c8", "CornerRadius": 12 }, { "type": "Button", "OnClick": [ { "target": "Canvas/Panel", "method": "SetActive", "arg": true }, { "target": "Canvas/Button{{i}}/Label", "method": "SetActive", "arg": false } ] } ], "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, "components": [ { "type": "Text", "Value": "{{i}}", "FontSize": 28, "Align": "Center" } ] } ] },""").Append('\n');
            objects += 2;
        }
        sb.Append("""  { "name": "Panel", "shown": false, "rect": { "size": [600, 400] }, "components": [ { "type": "Image", "Color": "#000000a0" } ], "children": [""").Append('\n');
        objects++;
        for (int i = 0; i < 12; i++)
            Obj($$"""    { "name": "Line{{i}}", "rect": { "position": [0, {{-150 + i * 25}}], "size": [560, 24] }, "components": [ { "type": "Text", "Value": "line {{i}}", "FontSize": 20, "Align": "Left" } ] }""");
        // Closes Panel, then Canvas; the next append closes the objects array and the root.
        sb.Append("] },\n] },\n");
        sb.Append("] }\n");
        File.WriteAllText(Path.Combine(contentDir, "scenes", FileName), sb.ToString());
        return objects;
    }
}
