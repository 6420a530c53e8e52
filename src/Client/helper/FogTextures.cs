using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using QVFramework;

/// <summary>
/// The texture side shared by the two fogs of war: the flags turned into opacities, uploaded, smoothed
/// and enlarged by blits through the "AverageBlur" material, and the displayed fog blended toward the
/// latest one. Without the material each of those blits is a plain copy.
/// </summary>
internal static class FogTextures
{
    /// <summary>Opacity of a cell that was seen before but is not in sight now.</summary>
    public const byte ExploredAlpha = 120;

    public static Material? LoadBlurMaterial() =>
        Singleton<AssetManager>.Instance.LoadAssect("shader", "AverageBlur") is Shader shader ? new Material(shader) : null;

    /// <summary>The upload texture of the flags' size and the four work textures, half as large again.</summary>
    public static void Create(int width, int height, out Texture2D texBuffer, out RenderTexture renderBuffer,
        out RenderTexture renderBuffer2, out RenderTexture nextTexture, out RenderTexture curTexture)
    {
        texBuffer = new Texture2D(width, height, TextureFormat.ARGB32, false) { WrapMode = TextureWrapMode.Clamp };
        int w = (int)(width * 1.5f), h = (int)(height * 1.5f);
        renderBuffer = RenderTexture.GetTemporary(w, h, 0);
        renderBuffer2 = RenderTexture.GetTemporary(w, h, 0);
        nextTexture = RenderTexture.GetTemporary(w, h, 0);
        curTexture = RenderTexture.GetTemporary(w, h, 0);
    }

    /// <summary>
    /// The opacity of one flag: clear where in sight (r set), <see cref="ExploredAlpha"/> where only
    /// explored (b 255), <paramref name="maxAlpha"/> elsewhere.
    /// </summary>
    public static byte Opacity(Color32 c, byte maxAlpha) =>
        c.R != 0 ? unchecked((byte)(maxAlpha - c.R)) : c.B == 255 ? ExploredAlpha : maxAlpha;

    /// <summary>
    /// The opacities of a whole buffer of flags into the alpha of <paramref name="into"/> (its colour
    /// kept), as <see cref="Opacity"/> gives them one by one. A pixel's four bytes are read as one
    /// little-endian word (R lowest, A highest), so whole vectors of them are worked at once.
    /// </summary>
    public static void Opacities(ReadOnlySpan<Color32> flags, Span<Color32> into, byte maxAlpha)
    {
        int n = Math.Min(flags.Length, into.Length), k = 0;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            var f = MemoryMarshal.Cast<Color32, uint>(flags[..n]);
            var o = MemoryMarshal.Cast<Color32, uint>(into[..n]);
            var low = new Vector<uint>(0xFFu);
            var max = new Vector<uint>(maxAlpha);
            var explored = new Vector<uint>(ExploredAlpha);
            var colour = new Vector<uint>(0x00FFFFFFu);
            for (; k + Vector<uint>.Count <= n; k += Vector<uint>.Count)
            {
                var v = new Vector<uint>(f[k..]);
                var r = v & low;
                var b = (v >> 16) & low;
                var inSight = (max - r) & low;
                var alpha = Vector.ConditionalSelect(Vector.Equals(r, Vector<uint>.Zero),
                    Vector.ConditionalSelect(Vector.Equals(b, low), explored, max), inSight);
                ((new Vector<uint>(o[k..]) & colour) | (alpha << 24)).CopyTo(o[k..]);
            }
        }
        for (; k < n; k++) into[k].A = Opacity(flags[k], maxAlpha);
    }

    /// <summary>Uploads the opacities and smooths them into <paramref name="nextTexture"/>; nothing before the textures are made or after they are released.</summary>
    public static void Smooth(Color32[] blurBuffer, Texture2D? texBuffer, Material? blurMat,
        RenderTexture? renderBuffer, RenderTexture? renderBuffer2, RenderTexture? nextTexture)
    {
        if (texBuffer is null || renderBuffer is null || renderBuffer2 is null || nextTexture is null) return;
        texBuffer.SetPixels32(blurBuffer);
        texBuffer.Apply(false);
        Graphics.Blit(texBuffer, renderBuffer, blurMat, 0);
        Graphics.Blit(renderBuffer, renderBuffer2, blurMat, 0);
        Graphics.Blit(renderBuffer2, renderBuffer, blurMat, 0);
        Graphics.Blit(renderBuffer, nextTexture);
    }

    /// <summary>One blend step of the displayed fog toward the latest, the previous one given as "_LastTex"; nothing without the textures.</summary>
    public static void Blend(Material? blurMat, int pass, RenderTexture? renderBuffer, RenderTexture? nextTexture, RenderTexture? curTexture)
    {
        if (renderBuffer is null || nextTexture is null || curTexture is null) return;
        Graphics.Blit(curTexture, renderBuffer);
        if (blurMat) blurMat!.SetTexture("_LastTex", renderBuffer);
        Graphics.Blit(nextTexture, curTexture, blurMat, pass);
    }

    public static void Release(ref RenderTexture? renderBuffer, ref RenderTexture? renderBuffer2, ref RenderTexture? nextTexture, ref RenderTexture? curTexture)
    {
        RenderTexture.ReleaseTemporary(renderBuffer);
        RenderTexture.ReleaseTemporary(renderBuffer2);
        RenderTexture.ReleaseTemporary(nextTexture);
        RenderTexture.ReleaseTemporary(curTexture);
        renderBuffer = renderBuffer2 = nextTexture = curTexture = null;
    }
}
