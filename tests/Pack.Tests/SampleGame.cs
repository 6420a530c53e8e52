/*
 * Supplies the input for the pack tests: Write puts small source files into the fixture and
 * returns the build description that names them. The values are chosen together with the
 * assertions in RoundTripTests, so a size, colour, name or key changed here must be changed there
 * too. Paths in the description must match those that Write uses.
 */
namespace Pack.Tests;

/// <summary>Writes a two-package game with every asset kind and two scripts into a fixture.</summary>
public static class SampleGame
{
    /// <summary>
    /// The source files refer to assets by bare name, without a package. Icon and UIShader live in
    /// common.ab and are used from ui/main.ab, which is what makes the second package depend on the
    /// first.
    /// </summary>
    public const string Description = """
        {
          "platform": "win",
          "packages": [
            { "name": "common.ab", "assets": [
              { "name": "Icon", "kind": "texture", "source": "art/icon.png" },
              { "name": "UIShader", "kind": "shader", "source": "art/ui.shader.json" },
              { "name": "Click", "kind": "audio", "source": "sound/click.wav" },
              { "name": "Body", "kind": "font", "source": "fonts/body.ttf" }
            ] },
            { "name": "ui/main.ab", "assets": [
              { "name": "IconSprite", "kind": "sprite", "source": "ui/icon.sprite.json" },
              { "name": "Atlas", "kind": "atlas", "source": "ui/atlas.json" },
              { "name": "Panel", "kind": "material", "source": "ui/panel.mat.json" },
              { "name": "Quad", "kind": "mesh", "source": "ui/quad.mesh.json" },
              { "name": "Blink", "kind": "animation", "source": "ui/blink.anim.json" },
              { "name": "Notes.txt", "kind": "text", "source": "ui/notes.txt" },
              { "name": "MainPanel", "kind": "template", "source": "ui/main.template.json" }
            ] }
          ],
          "scripts": { "package": "Scripts/tolua.script", "source": "scripts" }
        }
        """;

    public static BuildDescription Write(GameFixture f)
    {
        // Four pixels by two leaves room for the atlas's two 2 by 2 sprites side by side, at x 0
        // and x 2.
        f.Write("art/icon.png", GameFixture.Png(4, 2, 255, 0, 0, 255));
        f.Write("art/ui.shader.json", """{ "name": "Game/UI", "properties": [ { "name": "_Color", "type": "color", "default": [1, 1, 1, 1] } ] }""");
        // Four values on one channel, which the test reads back as a sample count of 4.
        f.Write("sound/click.wav", GameFixture.Wav([0, 1000, -1000, 0]));
        f.Write("fonts/body.ttf", new byte[] { 0, 1, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0 });
        f.Write("ui/icon.sprite.json", """{ "texture": { "asset": "Icon" }, "rect": [0, 0, 2, 2], "pivot": [0.5, 0.5] }""");
        f.Write("ui/atlas.json", """{ "texture": { "asset": "Icon" }, "sprites": [ { "name": "Left", "rect": [0, 0, 2, 2] }, { "name": "Right", "rect": [2, 0, 2, 2] } ] }""");
        // Holds one value of each form: a colour as an array, a texture as an asset reference and
        // a plain number.
        f.Write("ui/panel.mat.json", """{ "shader": { "asset": "UIShader" }, "properties": { "_Color": [0, 1, 0, 1], "_MainTex": { "asset": "Icon" }, "_Cutoff": 0.25 } }""");
        f.Write("ui/quad.mesh.json", """{ "vertices": [[0,0,0],[1,0,0],[1,1,0],[0,1,0]], "uv": [[0,0],[1,0],[1,1],[0,1]], "triangles": [0,1,2,0,2,3] }""");
        // Alpha falls from 1 to 0 at half a second and returns to 1, so the clip loops without a
        // jump.
        f.Write("ui/blink.anim.json", """{ "length": 1.0, "loop": true, "curves": [ { "path": "", "property": "alpha", "keys": [[0, 1], [0.5, 0], [1, 1]] } ] }""");
        // The accent, the CRLF and the trailing NUL would show up any re-encoding, newline change
        // or cut at zero, since the test compares raw bytes.
        f.Write("ui/notes.txt", "héllo\r\nworld\0");
        // Field keys drop the underscore of the C# fields, so icon fills _icon. An asset entry
        // names a packed asset, while ref names an object inside this template.
        f.Write("ui/main.template.json", """
            { "name": "MainPanel",
              "components": [ { "type": "Pack.Tests.PanelView", "fields": {
                "icon": { "asset": "IconSprite" }, "material": { "asset": "Panel" },
                "texture": { "asset": "Icon" }, "label": { "ref": "Label" } } } ],
              "children": [ { "name": "Label" } ] }
            """);
        f.Write("scripts/Main.lua", "function Main() print('hi') end\n");
        // The folder becomes part of the script's key, and the non-ASCII text checks that bytes
        // survive scrambling.
        f.Write("scripts/UI/Login.lua", "return { name = '登录' }\n");
        return f.Description(Description);
    }
}
