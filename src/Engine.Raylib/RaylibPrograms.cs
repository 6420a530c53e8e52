using System.Text;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GL programs of shader passes: each pass and combination of its shader's keywords is a variant,
/// compiled on first use with a <c>#define</c> line per keyword after the <c>#version</c> line, its
/// uniforms found by reading their declarations. A stage a pass leaves out is the engine's standard one
/// (attributes vertexPosition, vertexTexCoord, vertexColor; uniforms mvp, _ObjectToWorld; outputs uv,
/// color, worldPos). A pass without stages is the fixed way: vertex colour x "_Color" x "_MainTex", with
/// the frame's fog in the vertex colour. Window thread only.
/// </summary>
internal sealed unsafe partial class RaylibPrograms
{
    private const int GlFragmentShader = 0x8B30, GlVertexShader = 0x8B31;

    // What both of the engine's vertex stages take.
    private const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;

        """;

    public const string StandardVertex = VertexInputs + """
        out vec2 uv;
        out vec4 color;
        out vec3 worldPos;
        void main()
        {
            uv = vertexTexCoord;
            color = vertexColor;
            worldPos = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FixedVertex = VertexInputs + """
        uniform vec4 _Color;
        uniform vec4 _MainTex_ST;
        uniform int fogMode;
        uniform vec3 fogEye;
        uniform vec4 fogParams;
        uniform vec4 fogColor;
        out vec2 uv;
        out vec4 color;
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            color = vertexColor * _Color;
            if (fogMode > 0)
            {
                float d = max(0.0, distance(fogEye, (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz));
                float v;
                if (fogMode == 1) v = fogParams.z <= fogParams.y ? (d < fogParams.z ? 1.0 : 0.0) : clamp((fogParams.z - d) / (fogParams.z - fogParams.y), 0.0, 1.0);
                else if (fogMode == 2) v = exp(-fogParams.x * d);
                else v = exp(-(fogParams.x * d) * (fogParams.x * d));
                color.rgb = mix(fogColor.rgb, color.rgb, v);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FixedFragment = """
        #version 330
        in vec2 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv) * color; }
        """;

    /// <summary>One declared uniform of a program: its name, GLSL type and location; for "X_TexelSize", the texture X.</summary>
    public readonly record struct Uniform(string Name, string Type, int Location, string? TexelSizeOf);

    /// <summary>
    /// A linked variant (Id 0 when it failed), its uniforms, and the locations of the extra UI vertex inputs
    /// it reads (-1 where it reads none), in the order of <see cref="ChannelInputs"/>.
    /// </summary>
    public sealed record Program(uint Id, Uniform[] Uniforms, bool Fixed, int[] ChannelInputs);

    /// <summary>
    /// The vertex inputs a pass's own vertex stage declares to read a canvas's extra channels:
    /// uv1, uv2, uv3 (vec2), normal (vec3) and tangent (vec4).
    /// </summary>
    public static readonly string[] ChannelInputs = ["vertexUv1", "vertexUv2", "vertexUv3", "vertexNormal", "vertexTangent"];

    private static readonly int[] _noInputs = [-1, -1, -1, -1, -1];

    private readonly Dictionary<(Shader Shader, int Pass, string Variant), Program> _programs = [];
    private readonly Dictionary<Shader, bool> _supported = [];

    [GeneratedRegex(@"uniform\s+(\w+)\s+(\w+)\s*(\[[^\]]*\])?\s*;")]
    private static partial Regex UniformDeclaration();

    /// <summary>The variant for a draw of this pass with this material, compiled on first use.</summary>
    public Program Get(Shader shader, int pass, Material? material)
    {
        var key = (shader, pass, shader.VariantKey(material));
        if (_programs.TryGetValue(key, out var program)) return program;
        program = Compile(shader.Passes[pass], key.Item3);
        _programs[key] = program;
        return program;
    }

    /// <summary>True when every variant of every pass compiles and links.</summary>
    public bool IsSupported(Shader shader)
    {
        if (_supported.TryGetValue(shader, out var known)) return known;
        bool ok = true;
        int variants = 1 << Math.Min(shader.Keywords.Count, 8);
        for (int p = 0; p < shader.PassCount && ok; p++)
        {
            for (int mask = 0; mask < variants && ok; mask++)
            {
                var on = string.Join(' ', shader.Keywords.Where((_, i) => (mask & (1 << i)) != 0));
                var key = (shader, p, on);
                if (!_programs.TryGetValue(key, out var program)) _programs[key] = program = Compile(shader.Passes[p], on);
                ok = program.Id != 0;
            }
        }
        _supported[shader] = ok;
        return ok;
    }

    private static Program Compile(ShaderPass pass, string variant)
    {
        bool isFixed = pass.IsFixed;
        string vs = isFixed ? FixedVertex : WithDefines(pass.Vertex ?? StandardVertex, variant);
        string fs = isFixed ? FixedFragment : WithDefines(pass.Fragment ?? FixedFragment, variant);
        uint v = CompileStage(vs, GlVertexShader), f = v == 0 ? 0 : CompileStage(fs, GlFragmentShader);
        uint id = v != 0 && f != 0 ? Rlgl.LoadShaderProgram(v, f) : 0;
        if (id == 0)
        {
            Log.Error($"Shader pass '{pass.Name}'{(variant.Length > 0 ? " (" + variant + ")" : "")} does not compile; it draws nothing");
            return new Program(0, [], isFixed, _noInputs);
        }
        var uniforms = new List<Uniform>();
        foreach (var source in new[] { vs, fs })
            foreach (Match m in UniformDeclaration().Matches(source))
            {
                string name = m.Groups[2].Value;
                if (uniforms.Exists(u => u.Name == name)) continue;
                int location = Location(id, name);
                const string texelSize = "_TexelSize";
                string? of = name.EndsWith(texelSize, StringComparison.Ordinal) ? name[..^texelSize.Length] : null;
                if (location >= 0) uniforms.Add(new Uniform(name, m.Groups[1].Value, location, of));
            }
        var inputs = isFixed || pass.Vertex is null ? _noInputs : [.. ChannelInputs.Select(n => AttributeLocation(id, n))];
        return new Program(id, [.. uniforms], isFixed, inputs);
    }

    private static string WithDefines(string source, string variant)
    {
        if (variant.Length == 0) return source;
        var defines = string.Concat(variant.Split(' ').Select(k => "#define " + k + "\n"));
        int version = source.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0) return defines + source;
        int end = source.IndexOf('\n', version);
        return end < 0 ? source + "\n" + defines : source[..(end + 1)] + defines + source[(end + 1)..];
    }

    private static uint CompileStage(string code, int type)
    {
        var bytes = Encoding.UTF8.GetBytes(code + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, type);
    }

    private static int Location(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    private static int AttributeLocation(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(program, (sbyte*)p);
    }

    public void ReleaseAll()
    {
        foreach (var p in _programs.Values)
            if (p.Id != 0) Rlgl.UnloadShaderProgram(p.Id);
        _programs.Clear();
        _supported.Clear();
    }
}
