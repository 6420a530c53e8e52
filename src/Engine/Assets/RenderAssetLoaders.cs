using System.Text.Json;
using Engine.Assets.Format;

namespace Engine.Assets;

/// <summary>
/// Loaders of the render kinds: texture (PNG), sprite and atlas (rectangles of a texture asset),
/// shader (a name with declared properties), material (a shader and property values) and mesh.
/// </summary>
internal static class RenderAssetLoaders
{
    public static Texture2D Texture(AssetLoadContext c)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(c.Payload)) throw new FormatException("not a readable PNG image");
        return texture;
    }

    /// <summary><c>{"texture": ref, "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t], "pixelsPerUnit": 100}</c>; no rect means the whole texture.</summary>
    public static Sprite Sprite(AssetLoadContext c) => SpriteOf(c.Json, TextureOf(c, c.Json));

    /// <summary><c>{"texture": ref, "sprites": [{"name": "Left", "rect": [...], ...}]}</c>.</summary>
    public static SpriteAtlas Atlas(AssetLoadContext c)
    {
        var texture = TextureOf(c, c.Json);
        var sprites = new List<Sprite>();
        if (c.Json.TryGetProperty("sprites", out var list))
        {
            foreach (var s in list.EnumerateArray())
            {
                var sprite = SpriteOf(s, texture);
                sprite.Name = s.GetProperty("name").GetString() ?? throw new FormatException("atlas sprite without name");
                sprites.Add(sprite);
            }
        }
        return new SpriteAtlas(texture, sprites);
    }

    /// <summary>
    /// <c>{"name": "Game/UI", "queue": 3000, "blend": "alpha", "properties": [{"name": "_Color", "type": "color", "default": [1, 1, 1, 1]}]}</c>.
    /// Loading registers the shader by its name, so materials and <see cref="Shader.Find"/> see it.
    /// </summary>
    public static Shader Shader(AssetLoadContext c)
    {
        var j = c.Json;
        string name = j.GetProperty("name").GetString() ?? throw new FormatException("shader without name");
        int queue = j.TryGetProperty("queue", out var q) ? q.GetInt32() : 2000;
        var blend = (j.TryGetProperty("blend", out var b) ? b.GetString() : "opaque") switch
        {
            "opaque" => ShaderBlend.Opaque,
            "alpha" => ShaderBlend.Alpha,
            "additive" => ShaderBlend.Additive,
            var other => throw new FormatException($"unknown blend '{other}'"),
        };
        var properties = new List<ShaderProperty>();
        if (j.TryGetProperty("properties", out var list))
        {
            foreach (var p in list.EnumerateArray())
            {
                string pname = p.GetProperty("name").GetString() ?? throw new FormatException("shader property without name");
                string type = p.GetProperty("type").GetString() ?? "float";
                p.TryGetProperty("default", out var d);
                properties.Add(type switch
                {
                    "color" => new ShaderProperty(pname, ShaderPropertyType.Color, d.ValueKind == JsonValueKind.Array ? Vec4(d) : new Vector4(1, 1, 1, 1)),
                    "vector" => new ShaderProperty(pname, ShaderPropertyType.Vector, d.ValueKind == JsonValueKind.Array ? Vec4(d) : default),
                    "float" => new ShaderProperty(pname, ShaderPropertyType.Float, new Vector4(d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0f, 0, 0, 0)),
                    "range" => new ShaderProperty(pname, ShaderPropertyType.Range, new Vector4(d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0f, 0, 0, 0)),
                    "texture" => new ShaderProperty(pname, ShaderPropertyType.Texture, default, d.ValueKind == JsonValueKind.String ? d.GetString()! : "white"),
                    _ => throw new FormatException($"unknown shader property type '{type}'"),
                });
            }
        }
        var shader = Engine.Shader.Register(name, queue, blend, properties.ToArray());
        return shader;
    }

    /// <summary>
    /// <c>{"shader": ref or a shader name, "renderQueue": 3000, "keywords": [...], "properties": {"_Color": [r, g, b, a], "_Cutoff": 0.5, "_MainTex": ref}}</c>.
    /// </summary>
    public static Material Material(AssetLoadContext c)
    {
        var j = c.Json;
        Shader? shader = null;
        if (j.TryGetProperty("shader", out var s))
        {
            shader = s.ValueKind == JsonValueKind.String ? Engine.Shader.Find(s.GetString()!) : c.ResolveMember<Shader>(j, "shader");
            if (shader is null)
                Log.Error($"Material '{c.Entry.Name}' of package '{c.Package.PackageName}': its shader is missing; drawing it as \"Standard\"");
        }
        var material = new Material(shader ?? Engine.Shader.Find("Standard")!);
        if (j.TryGetProperty("renderQueue", out var rq)) material.RenderQueue = rq.GetInt32();
        if (j.TryGetProperty("keywords", out var kw))
            foreach (var k in kw.EnumerateArray()) material.EnableKeyword(k.GetString() ?? "");
        if (j.TryGetProperty("properties", out var props))
        {
            foreach (var p in props.EnumerateObject())
            {
                var v = p.Value;
                if (AssetReference.TryRead(v, out _)) material.SetTexture(p.Name, c.ResolveMember<Texture>(props, p.Name));
                else if (v.ValueKind == JsonValueKind.Number) material.SetFloat(p.Name, v.GetSingle());
                else if (v.ValueKind == JsonValueKind.Array) material.SetVector(p.Name, Vec4(v));
                else throw new FormatException($"material property '{p.Name}' has no usable value");
            }
        }
        return material;
    }

    /// <summary><c>{"vertices": [[x, y, z]...], "normals": [...], "uv": [[u, v]...], "colors": [[r, g, b, a]...], "triangles": [...]}</c> or <c>"submeshes": [[...], [...]]</c>.</summary>
    public static Mesh Mesh(AssetLoadContext c)
    {
        var j = c.Json;
        var mesh = new Mesh();
        var vertices = j.GetProperty("vertices").EnumerateArray().Select(v => new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())).ToArray();
        mesh.Vertices = vertices;
        int n = vertices.Length;
        if (j.TryGetProperty("normals", out var normals))
            mesh.Normals = Count(normals.EnumerateArray().Select(v => new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())).ToArray(), n, "normals");
        if (j.TryGetProperty("uv", out var uv))
            mesh.Uv = Count(uv.EnumerateArray().Select(v => new Vector2(v[0].GetSingle(), v[1].GetSingle())).ToArray(), n, "uv");
        if (j.TryGetProperty("colors", out var colors))
            mesh.Colors = Count(colors.EnumerateArray().Select(v => (Color)Vec4(v)).ToArray(), n, "colors");
        var submeshes = new List<int[]>();
        if (j.TryGetProperty("submeshes", out var subs))
            submeshes.AddRange(subs.EnumerateArray().Select(s => s.EnumerateArray().Select(i => i.GetInt32()).ToArray()));
        else if (j.TryGetProperty("triangles", out var tris))
            submeshes.Add(tris.EnumerateArray().Select(i => i.GetInt32()).ToArray());
        foreach (var t in submeshes)
            if (t.Length % 3 != 0 || t.Any(i => i < 0 || i >= n)) throw new FormatException("mesh triangles are not index triples within the vertices");
        mesh.SubMeshCount = Math.Max(1, submeshes.Count);
        for (int i = 0; i < submeshes.Count; i++) mesh.SetTriangles(submeshes[i], i);
        mesh.RecalculateBounds();
        if (!j.TryGetProperty("normals", out _) && submeshes.Count > 0) mesh.RecalculateNormals();
        return mesh;
    }

    private static Texture2D TextureOf(AssetLoadContext c, JsonElement j) =>
        c.ResolveMember<Texture2D>(j, "texture") ?? throw new FormatException("its texture does not load");

    private static Sprite SpriteOf(JsonElement j, Texture2D texture)
    {
        var rect = j.TryGetProperty("rect", out var r)
            ? new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle())
            : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = j.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f);
        var border = j.TryGetProperty("border", out var b) ? Vec4(b) : default;
        float ppu = j.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        return Engine.Sprite.Create(texture, rect, pivot, ppu, border);
    }

    private static Vector4 Vec4(JsonElement a)
    {
        var v = a.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (v.Length is < 1 or > 4) throw new FormatException("a vector has 1 to 4 numbers");
        return new Vector4(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : (v.Length == 4 ? v[3] : 1));
    }

    private static T[] Count<T>(T[] values, int n, string what) =>
        values.Length == n ? values : throw new FormatException($"mesh {what} count {values.Length} differs from the vertex count {n}");
}
