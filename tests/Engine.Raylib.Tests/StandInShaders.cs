/*
 * Registers simple GLSL shaders whose results can be worked out by hand, for tests of image
 * effects and reflections. Pass puts Head before a fragment body and sets the state for covering a
 * whole target, and the shaders that read a source image are built through it. The fog shaders add
 * FogHead between the two, so their code relies on names from both. Water writes out its own
 * source because it is drawn on a surface and samples by screen position.
 */
namespace Engine.Raylib.Tests;

/// <summary>GLSL stand-ins of the effects' shaders, enough to show what each effect does to pixels.</summary>
internal static class StandInShaders
{
    /// <summary>
    /// Must come first in the joined source, since #version has to precede the declarations. The
    /// blank last line ends the string with a newline, so the body starts on a line of its own.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        out vec4 fragColor;

        """;

    /// <summary>
    /// With culling off, the depth test always passing and no depth writes, neither winding nor
    /// earlier depth can drop a pixel. The vertex source is null, and the bodies count on receiving
    /// uv.
    /// </summary>
    private static ShaderPass Pass(string name, string body) =>
        new(name, null, Head + body, new RenderState { Cull = (float)Engine.Rendering.CullMode.Off, ZTest = (float)Engine.Rendering.CompareFunction.Always, ZWrite = 0f });

    /// <summary>Two passes of a five-tap blur, across then down, "_offsets".x texels apart.</summary>
    public static Shader Blur() => Shader.Register("Test/GLSL Blur", 2000, ShaderBlend.Opaque,
        [Pass("across", Taps("vec2(_offsets.x, 0.0)")), Pass("down", Taps("vec2(0.0, _offsets.x)"))], null,
        ShaderProperty.Texture("_MainTex"), ShaderProperty.Vector("_offsets", new Vector4(1f, 0f, 0f, 0f)));

    /// <summary>
    /// The step is a GLSL expression in texels, turned into uv by the texel size. At one texel, a
    /// lone pixel of 255 spreads as 51 over five pixels in each pass. The doubled dollar sign
    /// leaves single braces to GLSL and fills in only the double ones.
    /// </summary>
    private static string Taps(string step) => $$"""
        uniform vec4 _offsets;
        void main()
        {
            vec2 d = {{step}} * _MainTex_TexelSize.xy;
            fragColor = (texture(_MainTex, uv - 2.0 * d) + texture(_MainTex, uv - d) + texture(_MainTex, uv)
                + texture(_MainTex, uv + d) + texture(_MainTex, uv + 2.0 * d)) / 5.0;
        }
        """;

    /// <summary>Rotates what lies within the radius about the centre by "_RotationMatrix".</summary>
    public static Shader Distortion() => Shader.Register("Test/GLSL Distortion", 2000, ShaderBlend.Opaque,
        [Pass("", """
            uniform mat4 _RotationMatrix;
            uniform vec4 _CenterRadius;
            void main()
            {
                vec2 p = uv - _CenterRadius.xy;
                vec2 r = length(p / _CenterRadius.zw) < 1.0 ? (_RotationMatrix * vec4(p, 0.0, 0.0)).xy : p;
                fragColor = texture(_MainTex, _CenterRadius.xy + r);
            }
            """)], null, ShaderProperty.Texture("_MainTex"));

    /// <summary>The nine bloom passes: threshold, box down-samples, box up-samples over "_BaseTex", and the combine.</summary>
    public static Shader Bloom()
    {
        // Averages four diagonal neighbours one texel away: o.xy is lower left, o.zy lower right,
        // o.xw upper left and o.zw upper right.
        const string box = """
            uniform sampler2D _BaseTex;
            uniform float _Threshold;
            uniform float _Intensity;
            vec4 box(vec2 at)
            {
                vec4 o = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
                return (texture(_MainTex, at + o.xy) + texture(_MainTex, at + o.zy) + texture(_MainTex, at + o.xw) + texture(_MainTex, at + o.zw)) * 0.25;
            }

            """;
        // Scales the colour by how far its brightest channel exceeds the threshold, which keeps
        // the hue. With threshold 0.6, (1, 0.5, 0) is scaled by 0.4 to (0.4, 0.2, 0). The 1e-5
        // avoids dividing by zero on black.
        string prefilter = box + "void main() { vec4 c = texture(_MainTex, uv); float b = max(c.r, max(c.g, c.b)); fragColor = c * max(0.0, b - _Threshold) / max(b, 1e-5); }";
        string down = box + "void main() { fragColor = box(uv); }";
        // Adds the blurred smaller level to _BaseTex, so light builds up from level to level.
        string up = box + "void main() { fragColor = texture(_BaseTex, uv) + box(uv); }";
        // A blurred value of 0.1 at intensity 0.5 adds 0.1 * 0.5 * 4 = 0.2 to the base.
        string final = box + "void main() { fragColor = texture(_BaseTex, uv) + box(uv) * _Intensity * 4.0; }";
        // A pass's place in this list is its index, so the order must be kept. The "af" and "hq"
        // passes share their sources with the plain ones, so choosing either gives the same
        // pixels.
        return Shader.Register("Hidden/Kino/Bloom", 2000, ShaderBlend.Opaque,
            [Pass("prefilter", prefilter), Pass("prefilter af", prefilter), Pass("down1", down), Pass("down1 af", down), Pass("down", down),
             Pass("up", up), Pass("up hq", up), Pass("final", final), Pass("final hq", final)],
            ["TONEMAPPING"], ShaderProperty.Texture("_MainTex"), ShaderProperty.Texture("_BaseTex"));
    }

    /// <summary>A surface showing "_ReflectionTex" at its own screen position.</summary>
    public static Shader Water() => Shader.Register("Test/GLSL Water", 2000, ShaderBlend.Opaque,
        [new ShaderPass("", null, """
            #version 330
            uniform sampler2D _ReflectionTex;
            uniform vec4 _ScreenParams;
            out vec4 fragColor;
            void main() { fragColor = texture(_ReflectionTex, gl_FragCoord.xy / _ScreenParams.xy); }
            """, new RenderState { Cull = (float)Engine.Rendering.CullMode.Off })],
        null, ShaderProperty.Texture("_ReflectionTex", "black"));

    /// <summary>
    /// Rebuilds position from depth for both fogs. eyeDepth undoes a perspective projection: with
    /// near 1 and far 100, a stored 0 gives 200 / 200 = 1 and a stored 1 gives 200 / 2 = 100. ray
    /// blends the four corner rays by uv, rows 0 and 1 along the bottom and rows 2 and 3 along the
    /// top. The height fog multiplies the two, so a height halfway between its limits gets half the
    /// density.
    /// </summary>
    private const string FogHead = """
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ProjectionParams;
        uniform vec3 _WorldSpaceCameraPos;
        uniform mat4 _CameraRays;
        uniform vec4 _FogColor;
        uniform float _FogDensity;
        float eyeDepth()
        {
            float z = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
            float n = _ProjectionParams.y, f = _ProjectionParams.z;
            return 2.0 * n * f / (f + n - z * (f - n));
        }
        vec3 ray()
        {
            // the rays are the matrix's rows
            mat4 rows = transpose(_CameraRays);
            vec4 bottom = mix(rows[0], rows[1], uv.x), top = mix(rows[2], rows[3], uv.x);
            return mix(bottom, top, uv.y).xyz;
        }

        """;

    /// <summary>Fog growing with the view depth past "_FogPosZ" up to "_FogDisappearZ".</summary>
    public static Shader DepthFog() => Shader.Register("Test/GLSL Depth Fog", 2000, ShaderBlend.Opaque,
        [Pass("", FogHead + """
            uniform float _FogPosZ;
            uniform float _FogDisappearZ;
            void main()
            {
                float f = clamp((eyeDepth() - _FogPosZ) / (_FogDisappearZ - _FogPosZ), 0.0, 1.0) * _FogDensity;
                fragColor = mix(texture(_MainTex, uv), _FogColor, f);
            }
            """)], null, ShaderProperty.Texture("_MainTex"));

    /// <summary>Fog thickening below "_FogDisappearHeight", at the world height rebuilt from the camera rays and the depth.</summary>
    public static Shader HeightFog() => Shader.Register("Test/GLSL Height Fog", 2000, ShaderBlend.Opaque,
        [Pass("", FogHead + """
            uniform float _FogPosY;
            uniform float _FogDisappearHeight;
            void main()
            {
                // the rays are scaled to unit view depth: depth times ray is the offset from the camera
                float y = _WorldSpaceCameraPos.y + ray().y * eyeDepth();
                float f = clamp((_FogDisappearHeight - y) / (_FogDisappearHeight - _FogPosY), 0.0, 1.0) * _FogDensity;
                fragColor = mix(texture(_MainTex, uv), _FogColor, f);
            }
            """)], null, ShaderProperty.Texture("_MainTex"));
}
