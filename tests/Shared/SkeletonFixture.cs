using Engine;
using Engine.Skeletal;

namespace TestSupport;

/// <summary>
/// A small skeleton: bones "root" and "arm" (on the root), the part "arm" showing a 100 × 20 pixel bar that
/// starts at the arm's origin and points along it, and a part "back" that shows nothing at setup. Animations:
/// "swing" turns the arm from 0 to 90 degrees in one second; "rest" holds it at -45; "steps", "eased",
/// "tint", "hide" and "order" each try one kind of timeline. Read at scale 0.01, so the bar is one unit long.
/// </summary>
public static class SkeletonFixture
{
    public const string Atlas = """
        # one page, one region
        page skel.png
        region bar 0 0 4 4
        """;

    public const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
          "parts": [ { "name": "back", "bone": "root" }, { "name": "arm", "bone": "arm", "show": "bar" } ],
          "skins": {
            "default": { "arm": { "bar": { "region": "bar", "x": 50, "y": 0, "width": 100, "height": 20 } },
                         "back": { "bar": { "region": "bar", "x": 0, "y": 0, "width": 40, "height": 40 } } },
            "thick": { "arm": { "bar": { "region": "bar", "x": 50, "y": 0, "width": 100, "height": 60 } } }
          },
          "animations": {
            "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } } },
            "rest": { "bones": { "arm": { "rotate": [ { "time": 0, "value": -45 } ] } } },
            "steps": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 0, "curve": "stepped" }, { "time": 1, "value": 90 } ],
                                            "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 100, "y": -50 } ],
                                            "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 3 } ] } } },
            "eased": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 0, "curve": [0.5, 0, 1, 0.5] }, { "time": 1, "value": 90 } ] } } },
            "tint": { "parts": { "arm": { "color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 1, "color": [1, 0, 0, 0] } ] } } },
            "hide": { "parts": { "arm": { "show": [ { "time": 0.5, "name": null } ] },
                                 "back": { "show": [ { "time": 0, "name": "bar" } ] } } },
            "order": { "order": [ { "time": 0.25, "parts": [ "arm" ] } ] }
          }
        }
        """;

    /// <summary>A 4 × 4 white texture named "skel" in an unlit, vertex-coloured, alpha-blended material.</summary>
    public static Material Material()
    {
        var texture = new Texture2D(4, 4) { Name = "skel", FilterMode = FilterMode.Point };
        var white = new Color32[16];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        texture.SetPixels32(white);
        texture.Apply();
        return new Material(Shader.Find("Sprites/Default")!) { Name = "skel", MainTexture = texture };
    }

    /// <summary>The record as the helper layer builds it at run time: scale 0.01, crossfades of 0.2 s.</summary>
    public static SkeletonDataRecord Record(Material material) =>
        SkeletonDataRecord.CreateRuntimeInstance(new TextAsset(Json, "skel.json"), new TextAsset(Atlas, "skel.atlas"), [material], 0.01f, 0.2f);

    /// <summary>A built skeletal animation on a new object.</summary>
    public static SkeletonAnimation Build(string name = "skeleton")
    {
        var animation = new GameObject(name).AddComponent<SkeletonAnimation>();
        animation.SkeletonDataAsset = Record(Material());
        animation.Initialize(true);
        return animation;
    }
}
