/*
 * Builds render assets from the payload or JSON of an AssetLoadContext. Sprites and atlases first
 * resolve their texture through the context and then share SpriteOf; shaders are parsed in full,
 * pass by pass, and then registered by name, which is how a material that names its shader as text
 * finds it. StateValue turns pass settings into numbers or material property names with the help
 * of the lookup tables, and Vec4 reads colours, vectors and borders. Malformed input is reported
 * by exception, while a material whose shader is missing falls back to "Standard".
 */
using Engine.Rendering;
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
        // LoadImage reports failure by its return value; throwing here keeps the 2x2 starting
        // texture from being handed out as the asset.
        if (!texture.LoadImage(c.Payload)) throw new FormatException("not a readable PNG image");
        return texture;
    }

    /// <summary><c>{"texture": ref, "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t], "pixelsPerUnit": 100}</c>; no rect means the whole texture.</summary>
    public static Sprite Sprite(AssetLoadContext c) => SpriteOf(c.Json, TextureOf(c, c.Json));

    /// <summary><c>{"texture": ref, "sprites": [{"name": "Left", "rect": [...], ...}]}</c>.</summary>
    public static SpriteAtlas Atlas(AssetLoadContext c)
    {
        // Resolved once, so the sprites of the atlas all refer to the same texture object.
        var texture = TextureOf(c, c.Json);
        var sprites = new List<Sprite>();
        // Without a "sprites" list the result is an atlas with no sprites.
        if (c.Json.TryGetProperty("sprites", out var list))
        {
            foreach (var s in list.EnumerateArray())
            {
                var sprite = SpriteOf(s, texture);
                // SpriteOf creates sprites with an empty name, so the name is set afterwards.
                // GetProperty throws when "name" is absent; the FormatException covers a JSON
                // null.
                sprite.Name = s.GetProperty("name").GetString() ?? throw new FormatException("atlas sprite without name");
                sprites.Add(sprite);
            }
        }
        return new SpriteAtlas(texture, sprites);
    }

    /// <summary>
    /// <c>{"name": "Game/UI", "queue": 3000, "blend": "alpha", "properties": [{"name": "_Color", "type": "color", "default": [1, 1, 1, 1]}],
    /// "keywords": ["TONEMAPPING"], "passes": [{"name": "blur", "vertex": GLSL, "fragment": GLSL, "blend": ["one", "one"],
    /// "zwrite": "off", "ztest": "always", "cull": "off", "stencil": {"ref": "_Stencil", "comp": "equal", "pass": "keep"}}]}</c>.
    /// GLSL sources are texts or lists of lines; each state setting is a name, a number, or a material property ("_...").
    /// Loading registers the shader by its name, so materials and <see cref="Shader.Find"/> see it.
    /// </summary>
    public static Shader Shader(AssetLoadContext c)
    {
        var j = c.Json;
        string name = j.GetProperty("name").GetString() ?? throw new FormatException("shader without name");
        int queue = j.TryGetProperty("queue", out var q) ? q.GetInt32() : 2000;
        // A missing "blend" means opaque. Names are matched case-sensitively, and a JSON null
        // reaches the last arm and throws.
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
                // The result is ignored on purpose: when "default" is absent, d is an empty
                // JsonElement of kind Undefined, so the kind checks below fail and pick the
                // built-in default instead of reading it.
                p.TryGetProperty("default", out var d);
                // A default of the wrong JSON kind is treated like a missing one: white for a
                // color, zeros for a vector, 0 for a float or range, the name "white" for a
                // texture. Scalars are kept in X, so a float of 0.5 becomes (0.5, 0, 0, 0).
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
        // An absent list is passed on as null, a present one as a list without its null and empty
        // entries.
        var keywords = j.TryGetProperty("keywords", out var kw) ? kw.EnumerateArray().Select(k => k.GetString() ?? "").Where(k => k.Length > 0).ToList() : null;
        // ToList parses the passes right here, so a bad pass throws before Register runs and the
        // shader is not registered half read.
        var passes = j.TryGetProperty("passes", out var ps) ? ps.EnumerateArray().Select(ShaderPassOf).ToList() : null;
        // The Engine prefix is needed because plain Shader in an expression means the method of
        // that name in this class.
        return Engine.Shader.Register(name, queue, blend, passes, keywords, properties.ToArray());
    }

    /// <summary>
    /// Builds one pass by starting from a base state and replacing only the settings that the JSON
    /// gives.
    /// </summary>
    private static ShaderPass ShaderPassOf(JsonElement p)
    {
        // Null when the key is absent. A list of lines is joined with line feeds, so ["a", "b"]
        // gives "a\nb" and line numbers in shader errors follow the list.
        static string? Source(JsonElement p, string key) => !p.TryGetProperty(key, out var v) ? null
            : v.ValueKind == JsonValueKind.Array ? string.Join('\n', v.EnumerateArray().Select(l => l.GetString())) : v.GetString();
        // Back-face culling is set explicitly; the other settings start from what RenderState
        // itself initialises.
        var state = new RenderState { Cull = (float)CullMode.Back };
        if (p.TryGetProperty("blend", out var b))
        {
            // A two-item array is source factor, then destination factor, and either may be a
            // material property. A string picks a preset, of which "opaque" keeps the starting
            // factors. Other shapes also leave them as they are.
            if (b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 2)
                state = state with { SrcBlend = StateValue(b[0], _blends, 1f), DstBlend = StateValue(b[1], _blends, 0f) };
            else if (b.ValueKind == JsonValueKind.String)
                state = b.GetString() switch
                {
                    "alpha" => state with { SrcBlend = (float)BlendFactor.SrcAlpha, DstBlend = (float)BlendFactor.OneMinusSrcAlpha },
                    "additive" => state with { SrcBlend = (float)BlendFactor.SrcAlpha, DstBlend = (float)BlendFactor.One },
                    "opaque" => state,
                    var other => throw new FormatException($"unknown pass blend '{other}'"),
                };
        }
        // The last argument is used only for property names: "zwrite": "_ZWrite" gives the value 1
        // tied to "_ZWrite", whereas "off" gives a plain 0.
        if (p.TryGetProperty("zwrite", out var zw)) state = state with { ZWrite = StateValue(zw, _switches, 1f) };
        if (p.TryGetProperty("ztest", out var zt)) state = state with { ZTest = StateValue(zt, _compares, (float)CompareFunction.LessEqual) };
        if (p.TryGetProperty("cull", out var cull)) state = state with { Cull = StateValue(cull, _culls, (float)CullMode.Back) };
        if (p.TryGetProperty("stencil", out var st))
        {
            // The reference and both masks pass no name table, so they accept only a number or a
            // "_" property; any other text throws.
            if (st.TryGetProperty("ref", out var r)) state = state with { StencilRef = StateValue(r, null, 0f) };
            if (st.TryGetProperty("comp", out var c)) state = state with { StencilComp = StateValue(c, _compares, 0f) };
            if (st.TryGetProperty("pass", out var op)) state = state with { StencilPass = StateValue(op, _stencilOps, 0f) };
            if (st.TryGetProperty("readMask", out var rm)) state = state with { StencilReadMask = StateValue(rm, null, 255f) };
            if (st.TryGetProperty("writeMask", out var wm)) state = state with { StencilWriteMask = StateValue(wm, null, 255f) };
        }
        return new ShaderPass(p.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "", Source(p, "vertex"), Source(p, "fragment"), state);
    }

    /// <summary>
    /// Keys are enum member names in lower case, such as "oneminussrcalpha" for OneMinusSrcAlpha.
    /// ToDictionary throws on a repeated key, so these enums must not have members that differ only
    /// in case or share a value; a failure here would stop the whole class from initialising.
    /// </summary>
    private static readonly Dictionary<string, float> _blends = Enum.GetValues<BlendFactor>().ToDictionary(v => v.ToString().ToLowerInvariant(), v => (float)v);
    private static readonly Dictionary<string, float> _compares = Enum.GetValues<CompareFunction>().ToDictionary(v => v.ToString().ToLowerInvariant(), v => (float)v);
    private static readonly Dictionary<string, float> _culls = Enum.GetValues<CullMode>().ToDictionary(v => v.ToString().ToLowerInvariant(), v => (float)v);
    private static readonly Dictionary<string, float> _stencilOps = Enum.GetValues<StencilOp>().ToDictionary(v => v.ToString().ToLowerInvariant(), v => (float)v);
    private static readonly Dictionary<string, float> _switches = new() { ["on"] = 1f, ["off"] = 0f };

    /// <summary>A number, a named value of <paramref name="names"/>, or a material property ("_..." names; <paramref name="fallback"/> for a material without it).</summary>
    private static RenderStateValue StateValue(JsonElement e, Dictionary<string, float>? names, float fallback)
    {
        // The number is taken as it is, without a check that it matches a member of the enum
        // concerned.
        if (e.ValueKind == JsonValueKind.Number) return e.GetSingle();
        string text = e.GetString() ?? throw new FormatException("empty render state value");
        // Tested before the table, so a leading underscore always means a property. Its case is
        // kept, while table names are looked up in lower case and may be written "SrcAlpha" or
        // "srcalpha".
        if (text.StartsWith('_')) return new RenderStateValue(fallback, text);
        if (names is not null && names.TryGetValue(text.ToLowerInvariant(), out var v)) return v;
        throw new FormatException($"unknown render state value '{text}'");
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
            // A string is looked up among registered shaders, so that shader must have been
            // registered earlier; anything else is resolved as an asset reference by the context.
            shader = s.ValueKind == JsonValueKind.String ? Engine.Shader.Find(s.GetString()!) : c.ResolveMember<Shader>(j, "shader");
            if (shader is null)
                Log.Error($"Material '{c.Entry.Name}' of package '{c.Package.PackageName}': its shader is missing; drawing it as \"Standard\"");
        }
        // A material with no "shader" member also ends up here with "Standard", but without the
        // error logged above.
        var material = new Material(shader ?? Engine.Shader.Find("Standard")!);
        if (j.TryGetProperty("renderQueue", out var rq)) material.RenderQueue = rq.GetInt32();
        if (j.TryGetProperty("keywords", out var kw))
            foreach (var k in kw.EnumerateArray()) material.EnableKeyword(k.GetString() ?? "");
        if (j.TryGetProperty("properties", out var props))
        {
            foreach (var p in props.EnumerateObject())
            {
                var v = p.Value;
                // References are tested first, and ResolveMember gets the parent object and the
                // key because it looks the member up itself. A texture that resolves to null is
                // passed on without an exception, unlike in TextureOf.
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
        // Required, unlike the other members. Each vertex needs at least three numbers; further
        // ones are ignored.
        var vertices = j.GetProperty("vertices").EnumerateArray().Select(v => new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())).ToArray();
        mesh.Vertices = vertices;
        int n = vertices.Length;
        // Optional per-vertex lists must match the vertex count exactly, which Count enforces
        // before the mesh receives them.
        if (j.TryGetProperty("normals", out var normals))
            mesh.Normals = Count(normals.EnumerateArray().Select(v => new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())).ToArray(), n, "normals");
        if (j.TryGetProperty("uv", out var uv))
            mesh.Uv = Count(uv.EnumerateArray().Select(v => new Vector2(v[0].GetSingle(), v[1].GetSingle())).ToArray(), n, "uv");
        if (j.TryGetProperty("colors", out var colors))
            mesh.Colors = Count(colors.EnumerateArray().Select(v => (Color)Vec4(v)).ToArray(), n, "colors");
        var submeshes = new List<int[]>();
        // When both members are present, "submeshes" wins and "triangles" is not read.
        if (j.TryGetProperty("submeshes", out var subs))
            submeshes.AddRange(subs.EnumerateArray().Select(s => s.EnumerateArray().Select(i => i.GetInt32()).ToArray()));
        else if (j.TryGetProperty("triangles", out var tris))
            submeshes.Add(tris.EnumerateArray().Select(i => i.GetInt32()).ToArray());
        // Checked before any list reaches the mesh. With 4 vertices, [0, 1, 2, 2, 3, 0] passes,
        // [0, 1, 4] fails on the index and [0, 1] on the length; an empty list passes.
        foreach (var t in submeshes)
            if (t.Length % 3 != 0 || t.Any(i => i < 0 || i >= n)) throw new FormatException("mesh triangles are not index triples within the vertices");
        // Set before the lists so that each index i lies below the count. A mesh without triangles
        // still gets one submesh.
        mesh.SubMeshCount = Math.Max(1, submeshes.Count);
        for (int i = 0; i < submeshes.Count; i++) mesh.SetTriangles(submeshes[i], i);
        mesh.RecalculateBounds();
        // Runs after SetTriangles because normals are derived from the triangles; normals given in
        // the JSON are kept.
        if (!j.TryGetProperty("normals", out _) && submeshes.Count > 0) mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A sprite or atlas cannot exist without its texture, so a null result becomes an exception
    /// here.
    /// </summary>
    private static Texture2D TextureOf(AssetLoadContext c, JsonElement j) =>
        c.ResolveMember<Texture2D>(j, "texture") ?? throw new FormatException("its texture does not load");

    /// <summary>
    /// Shared by single sprites and atlas entries, with j being the object that holds the
    /// rectangle. Sprite.Create then rejects a rectangle outside the texture and a pixelsPerUnit of
    /// 0 or less with an ArgumentException.
    /// </summary>
    private static Sprite SpriteOf(JsonElement j, Texture2D texture)
    {
        // For a 64x32 texture, no "rect" gives (0, 0, 64, 32).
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
        // Missing second and third numbers become 0 and a missing fourth becomes 1, so an RGB
        // colour is opaque: [0.2, 0.4] gives (0.2, 0.4, 0, 1).
        return new Vector4(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : (v.Length == 4 ? v[3] : 1));
    }

    /// <summary>
    /// Hands back the same array when the lengths agree, so it can wrap the value being assigned;
    /// the label only serves the error text.
    /// </summary>
    private static T[] Count<T>(T[] values, int n, string what) =>
        values.Length == n ? values : throw new FormatException($"mesh {what} count {values.Length} differs from the vertex count {n}");
}
