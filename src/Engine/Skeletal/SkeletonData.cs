/*
 * Builds a skeleton's setup from JSON text: Read parses it, makes the bones, then the parts, and
 * only then the skins and animations, because those look bones and parts up by name on the
 * finished lists. Names become list indexes at this stage, so attachments, timelines and draw
 * orders refer to a bone or part by its position. The small readers at the end give optional
 * values their defaults, while broken references and wrong shapes end the read with an exception.
 * SkeletonDataRecord calls Read on first use and keeps the result.
 */
using System.Text.Json;

namespace Engine.Skeletal;

/// <summary>A bone's setup: its parent (index, -1 for a root) and its place, turn and scale in the parent's space.</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A drawn part: the bone it hangs on, the attachment it shows at setup (or none) and its colour.</summary>
public sealed record PartData(string Name, int Bone, string? Show, Color Color);

/// <summary>What a part can show: a rectangle of a region or a mesh over one.</summary>
public abstract class Attachment(string name, AtlasRegion? region)
{
    /// <summary>
    /// The key a Skin files this attachment under. It comes from the JSON property name and may
    /// differ from the name of the region it draws.
    /// </summary>
    public string Name { get; } = name;

    /// <summary>The atlas region, or none when the atlases have no region of that name (nothing is drawn).</summary>
    public AtlasRegion? Region { get; } = region;
}

/// <summary>A rectangle centred at (X, Y) of its bone, turned by Rotation degrees, Width by Height.</summary>
public sealed class RegionAttachment(string name, AtlasRegion? region, float x, float y, float rotation, float width, float height) : Attachment(name, region)
{
    public float X { get; } = x;
    public float Y { get; } = y;
    public float Rotation { get; } = rotation;
    /// <summary>
    /// Already multiplied by the read scale. When the JSON gives no size, the region's pixel size
    /// is used: 64 pixels at scale 0.01 give 0.64.
    /// </summary>
    public float Width { get; } = width;
    public float Height { get; } = height;
}

/// <summary>Triangles over points in its bone's space, each with its place in the region (0..1, v down from the top).</summary>
public sealed class MeshAttachment(string name, AtlasRegion? region, Vector2[] vertices, Vector2[] uvs, int[] triangles) : Attachment(name, region)
{
    /// <summary>
    /// Point i here pairs with RegionUvs[i]; ReadMesh makes both arrays the same length. These are
    /// scaled, the uvs are not.
    /// </summary>
    public Vector2[] Vertices { get; } = vertices;
    public Vector2[] RegionUvs { get; } = uvs;
    /// <summary>
    /// Three indexes into Vertices per triangle, each checked by ReadMesh to be in range.
    /// </summary>
    public int[] Triangles { get; } = triangles;
}

/// <summary>A skin: a named set of attachments by part and attachment name.</summary>
public sealed class Skin(string name)
{
    /// <summary>
    /// The part index belongs to the key, so two parts can each have their own attachment under the
    /// same name.
    /// </summary>
    private readonly Dictionary<(int Part, string Name), Attachment> _attachments = [];

    public string Name { get; } = name;

    public Attachment? Find(int part, string name) => _attachments.GetValueOrDefault((part, name));

    /// <summary>
    /// A second attachment with the same part and name replaces the first.
    /// </summary>
    internal void Add(int part, Attachment attachment) => _attachments[(part, attachment.Name)] = attachment;
}

/// <summary>
/// A skeleton's setup read from the skeleton JSON (docs/skeleton-formats.md): bones, parts in their
/// draw order, skins and animations. Positions and sizes are multiplied by the scale as they are read.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonClip> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes only bones and parts; Read fills the skins and animations afterwards through methods
    /// of this instance.
    /// </summary>
    private SkeletonData(BoneData[] bones, PartData[] parts)
    {
        Bones = bones;
        Parts = parts;
    }

    /// <summary>
    /// A parent comes before its children, so the first bone is a root and one forward pass meets
    /// each parent first. Part and timeline indexes point into this list, so its order must not
    /// change.
    /// </summary>
    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<PartData> Parts { get; }

    public IEnumerable<SkeletonClip> Animations => _animations.Values;

    public IEnumerable<Skin> Skins => _skins.Values;

    /// <summary>
    /// None when the JSON has no skin named exactly "default"; the lookup is case-sensitive.
    /// </summary>
    public Skin? DefaultSkin => _skins.GetValueOrDefault("default");

    public SkeletonClip? FindAnimation(string? name) => name is null ? null : _animations.GetValueOrDefault(name);

    public Skin? FindSkin(string? name) => name is null ? null : _skins.GetValueOrDefault(name);

    public int FindBone(string name) => IndexOf(Bones, b => b.Name == name);

    public int FindPart(string name) => IndexOf(Parts, p => p.Name == name);

    /// <summary>
    /// The first match wins when a name occurs twice; -1 means no match.
    /// </summary>
    private static int IndexOf<T>(IReadOnlyList<T> list, Func<T, bool> match)
    {
        for (int i = 0; i < list.Count; i++) if (match(list[i])) return i;
        return -1;
    }

    /// <summary>Reads the skeleton JSON against the atlases; anything malformed is a <see cref="FormatException"/> saying where.</summary>
    public static SkeletonData Read(string json, IReadOnlyList<SkeletonAtlas> atlases, float scale)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Rethrown as the exception type that SkeletonDataRecord.GetSkeletonData catches, so
            // broken JSON is logged there like other format errors.
            throw new FormatException("skeleton JSON: " + e.Message, e);
        }
        // JSON elements can't be read once the document is disposed, so lazy queries over them
        // must be turned into arrays or lists inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            var bones = new List<BoneData>();
            foreach (var b in Array(root, "bones"))
            {
                string name = Str(b, "name") ?? throw new FormatException("skeleton JSON: a bone without a name");
                string? parentName = Str(b, "parent");
                // Searches only the bones read so far. That enforces parent-before-child order and
                // rules out a bone being its own ancestor.
                int parent = parentName is null ? -1 : bones.FindIndex(p => p.Name == parentName);
                if (parentName is not null && parent < 0) throw new FormatException($"skeleton JSON: bone {name}: its parent {parentName} must come before it");
                // Only the place takes the scale: x 100 at scale 0.01 is stored as 1. Rotation
                // stays in degrees, and the bone's own scale is a factor.
                bones.Add(new BoneData(name, parent, Num(b, "x", 0f) * scale, Num(b, "y", 0f) * scale, Num(b, "rotation", 0f),
                    Num(b, "scaleX", 1f), Num(b, "scaleY", 1f)));
            }
            // Must come before the parts, since a part that names no bone falls back to bones[0].
            if (bones.Count == 0) throw new FormatException("skeleton JSON: no bones");
            var parts = new List<PartData>();
            foreach (var p in Array(root, "parts"))
            {
                string name = Str(p, "name") ?? throw new FormatException("skeleton JSON: a part without a name");
                string boneName = Str(p, "bone") ?? bones[0].Name;
                int bone = bones.FindIndex(x => x.Name == boneName);
                if (bone < 0) throw new FormatException($"skeleton JSON: part {name}: no bone {boneName}");
                parts.Add(new PartData(name, bone, Str(p, "show"), p.TryGetProperty("color", out var c) ? ColorOf(c) : Color.White));
            }
            // The instance has to exist here: ReadSkin and ReadClip resolve names through its
            // FindPart and FindBone.
            var data = new SkeletonData([.. bones], [.. parts]);
            if (root.TryGetProperty("skins", out var skins))
                foreach (var skin in skins.EnumerateObject()) data._skins[skin.Name] = data.ReadSkin(skin, atlases, scale);
            if (root.TryGetProperty("animations", out var animations))
                foreach (var a in animations.EnumerateObject()) data._animations[a.Name] = data.ReadClip(a.Name, a.Value, scale);
            return data;
        }
    }

    private Skin ReadSkin(JsonProperty skinJson, IReadOnlyList<SkeletonAtlas> atlases, float scale)
    {
        var skin = new Skin(skinJson.Name);
        foreach (var partJson in skinJson.Value.EnumerateObject())
        {
            int part = FindPart(partJson.Name);
            if (part < 0) throw new FormatException($"skeleton JSON: skin {skin.Name}: no part {partJson.Name}");
            foreach (var a in partJson.Value.EnumerateObject())
            {
                var j = a.Value;
                // An attachment without a "region" entry uses its own name, so "region" is needed
                // only when the two differ or several attachments share one region.
                string regionName = Str(j, "region") ?? a.Name;
                AtlasRegion? region = null;
                // Atlases are tried in the order given and the first with the region wins; region
                // ends as null if none has it.
                foreach (var atlas in atlases) if ((region = atlas.FindRegion(regionName)) is not null) break;
                // Only a warning: the attachment is still added with no region, so looking it up
                // in the skin still finds it.
                if (region is null) Log.Warning($"Skeleton: skin {skin.Name}, part {partJson.Name}: no atlas region {regionName}; it is not drawn");
                // A missing type means "region". Width and height fall back to the region's size,
                // or to 0 when there is no region.
                Attachment attachment = (Str(j, "type") ?? "region") switch
                {
                    "region" => new RegionAttachment(a.Name, region, Num(j, "x", 0f) * scale, Num(j, "y", 0f) * scale, Num(j, "rotation", 0f),
                        Num(j, "width", region?.Width ?? 0) * scale, Num(j, "height", region?.Height ?? 0) * scale),
                    "mesh" => ReadMesh(a.Name, region, j, scale),
                    var other => throw new FormatException($"skeleton JSON: attachment {a.Name}: unknown type {other}"),
                };
                skin.Add(part, attachment);
            }
        }
        return skin;
    }

    private static MeshAttachment ReadMesh(string name, AtlasRegion? region, JsonElement j, float scale)
    {
        float[] v = Floats(j, "vertices"), uv = Floats(j, "uvs");
        int[] t = [.. Array(j, "triangles").Select(e => e.GetInt32())];
        // For four points, vertices and uvs hold 8 numbers each and triangle indexes run from 0 to
        // 3. An index of 4 is refused, as 8 / 2 = 4. Three empty or missing lists pass and give an
        // empty mesh.
        if (v.Length % 2 != 0 || v.Length != uv.Length || t.Length % 3 != 0 || t.Any(i => i < 0 || i >= v.Length / 2))
            throw new FormatException($"skeleton JSON: mesh {name}: vertices and uvs need one x, y pair per point and triangles three points each");
        var points = new Vector2[v.Length / 2];
        var uvs = new Vector2[v.Length / 2];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(v[2 * i] * scale, v[2 * i + 1] * scale);
            uvs[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
        }
        return new MeshAttachment(name, region, points, uvs, t);
    }

    private SkeletonClip ReadClip(string name, JsonElement j, float scale)
    {
        var timelines = new List<Timeline>();
        if (j.TryGetProperty("bones", out var bones))
            foreach (var b in bones.EnumerateObject())
            {
                int bone = FindBone(b.Name);
                if (bone < 0) throw new FormatException($"skeleton JSON: animation {name}: no bone {b.Name}");
                // Translate keys take the same scale as the setup places they are added to. Scale
                // keys are factors that default to 1, so an axis left out keeps its setup scale.
                foreach (var t in b.Value.EnumerateObject())
                    timelines.Add(t.Name switch
                    {
                        "rotate" => new BoneTimeline(BoneChannel.Rotate, bone, Keys(t.Value, k => [Num(k, "value", 0f)])),
                        "translate" => new BoneTimeline(BoneChannel.Translate, bone, Keys(t.Value, k => [Num(k, "x", 0f) * scale, Num(k, "y", 0f) * scale])),
                        "scale" => new BoneTimeline(BoneChannel.Scale, bone, Keys(t.Value, k => [Num(k, "x", 1f), Num(k, "y", 1f)])),
                        var other => throw new FormatException($"skeleton JSON: animation {name}, bone {b.Name}: unknown timeline {other}"),
                    });
            }
        if (j.TryGetProperty("parts", out var parts))
            foreach (var p in parts.EnumerateObject())
            {
                int part = FindPart(p.Name);
                if (part < 0) throw new FormatException($"skeleton JSON: animation {name}: no part {p.Name}");
                // Show keys stay in file order, and KeyAt stops at the first later time, so they
                // must be listed by rising time. A show key without a name makes the part show
                // nothing.
                foreach (var t in p.Value.EnumerateObject())
                    timelines.Add(t.Name switch
                    {
                        "color" => new ColorTimeline(part, Keys(t.Value, k => { var c = ColorOf(k.GetProperty("color")); return [c.R, c.G, c.B, c.A]; })),
                        "show" => new ShowTimeline(part, [.. Array(t.Value, null).Select(k => (Num(k, "time", 0f), Str(k, "name")))]),
                        var other => throw new FormatException($"skeleton JSON: animation {name}, part {p.Name}: unknown timeline {other}"),
                    });
            }
        // Order keys also stay in file order and need rising times. An empty list is allowed: its
        // duration is 0 and it changes nothing.
        if (j.TryGetProperty("order", out var order))
            timelines.Add(new OrderTimeline([.. order.EnumerateArray().Select(k => (Num(k, "time", 0f), OrderOf(k)))]));
        return new SkeletonClip(name, timelines);
    }

    // A full draw order from the names listed: the parts named, in that order, then the others in setup order.
    private int[] OrderOf(JsonElement key)
    {
        // With parts A, B, C, D, the list C, A gives 2, 0 and the loop below completes it to 2, 0,
        // 1, 3. Unknown names are dropped and repeats keep their first place, so the result holds
        // each part index once.
        var listed = Array(key, "parts").Select(e => FindPart(e.GetString() ?? "")).Where(i => i >= 0).Distinct().ToList();
        for (int i = 0; i < Parts.Count; i++) if (!listed.Contains(i)) listed.Add(i);
        return [.. listed];
    }

    private static Key[] Keys(JsonElement list, Func<JsonElement, float[]> values)
    {
        // Sample walks the keys by rising time, hence the sort. It is stable, so keys with equal
        // times keep their file order.
        var keys = Array(list, null).Select(k => new Key(Num(k, "time", 0f), values(k), CurveOf(k))).OrderBy(k => k.Time).ToArray();
        // Sample and the timelines' Duration read the first and last key without checking, so an
        // empty list must stop here.
        if (keys.Length == 0) throw new FormatException("skeleton JSON: a timeline without keys");
        return keys;
    }

    private static Curve CurveOf(JsonElement key)
    {
        // The curve belongs to the key that starts the interval; without one, the way to the next
        // key is linear.
        if (!key.TryGetProperty("curve", out var c)) return Curve.Linear;
        if (c.ValueKind == JsonValueKind.String)
            return c.GetString() switch
            {
                "linear" => Curve.Linear,
                "stepped" => Curve.Stepped,
                var other => throw new FormatException($"skeleton JSON: unknown curve {other}"),
            };
        float[] p = [.. c.EnumerateArray().Select(e => e.GetSingle())];
        if (p.Length != 4) throw new FormatException("skeleton JSON: a Bezier curve takes four numbers: cx1, cy1, cx2, cy2");
        return new Curve(CurveKind.Bezier, p[0], p[1], p[2], p[3]);
    }

    private static Color ColorOf(JsonElement c)
    {
        float[] v = [.. c.EnumerateArray().Select(e => e.GetSingle())];
        if (v.Length is not (3 or 4)) throw new FormatException("skeleton JSON: a colour is [r, g, b] or [r, g, b, a] in 0..1");
        // Three numbers mean full opacity: [1, 0, 0] is read as 1, 0, 0, 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static IEnumerable<JsonElement> Array(JsonElement parent, string? name)
    {
        var list = parent;
        // A missing list counts as empty, which makes it optional; one that is present but not an
        // array is an error. With a null name, the element itself is the list.
        if (name is not null && !parent.TryGetProperty(name, out list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"skeleton JSON: {name ?? "a timeline"} must be a list");
        return list.EnumerateArray();
    }

    private static float[] Floats(JsonElement j, string name) => [.. Array(j, name).Select(e => e.GetSingle())];

    /// <summary>
    /// A value of another kind counts as missing, so a bone whose name is a number is refused as
    /// nameless.
    /// </summary>
    private static string? Str(JsonElement j, string name) =>
        j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number written as a string, such as "5", gives the fallback and not 5.
    /// </summary>
    private static float Num(JsonElement j, string name, float fallback) =>
        j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
