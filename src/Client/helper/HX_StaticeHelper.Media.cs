using System.IO.Compression;
using Engine;
using Engine.UI;
using QVFramework;

/// <summary>
/// The render and media family: colours and alpha of UI graphics and particle systems, stencil values
/// on materials, render textures shown by raw images and cameras, screenshots, pictures from files and
/// inflated data. The skeletal animation and video members are in the files beside this one.
/// </summary>
public partial class HX_StaticeHelper
{
    /// <summary>The stored setting that caps what <see cref="UnZipData"/> may inflate, in bytes.</summary>
    public const string UnZipLimitSetting = "Helper.UnZipMaxBytes";

    /// <summary>The cap when the setting is not stored: 64 MiB.</summary>
    public const int DefaultUnZipLimit = 64 * 1024 * 1024;

    // ---- colour and alpha

    public static void getUIColor(int id, out float r, out float g, out float b, out float a) => getUIColor(Live(id), out r, out g, out b, out a);

    /// <summary>The colour of the object's UI graphic; all zero without one.</summary>
    public static void getUIColor(GameObject? obj, out float r, out float g, out float b, out float a)
    {
        var c = Live(obj)?.GetComponent<Graphic>() is { } graphic ? graphic.Color : new Color(0f, 0f, 0f, 0f);
        (r, g, b, a) = (c.R, c.G, c.B, c.A);
    }

    /// <summary>The graphic's colour, then the first two outlines on the object: each on with its colour when its alpha is not 0, else off.</summary>
    public static void setTextColor(int id, float r, float g, float b, float a, float r2, float g2, float b2, float a2, float r3, float g3, float b3, float a3)
    {
        if (Live(id) is not { } go) return;
        if (go.GetComponent<Graphic>() is { } graphic) graphic.Color = new Color(r, g, b, a);
        var outlines = go.GetComponents<Outline>();
        if (outlines.Length > 0) SetOutline(outlines[0], new Color(r2, g2, b2, a2));
        if (outlines.Length > 1) SetOutline(outlines[1], new Color(r3, g3, b3, a3));
    }

    private static void SetOutline(Outline outline, Color color)
    {
        if (color.A != 0f) outline.EffectColor = color;
        outline.Enabled = color.A != 0f;
    }

    public static void setUIColor(int id, float r, float g, float b, float a, int isAll) => setUIColor(Live(id), r, g, b, a, isAll);

    /// <summary>With isAll (any non-zero) every graphic below the object, inactive ones too, else the object's own.</summary>
    public static void setUIColor(GameObject? obj, float r, float g, float b, float a, int isAll)
    {
        if (Live(obj) is not { } go) return;
        var color = new Color(r, g, b, a);
        if (isAll != 0)
        {
            foreach (var graphic in go.GetComponentsInChildren<Graphic>(true)) graphic.Color = color;
        }
        else if (go.GetComponent<Graphic>() is { } own)
        {
            own.Color = color;
        }
    }

    public static void setAlpha(int id, float a, int isAll) => setAlpha(Live(id), a, isAll);

    /// <summary>With isAll the particle systems below the object, then its graphics (inactive included), keep their colour and take the alpha; else the object's own graphic.</summary>
    public static void setAlpha(GameObject? obj, float a, int isAll)
    {
        if (Live(obj) is not { } go) return;
        if (isAll != 0)
        {
            SetParticleAlpha(go, a);
            foreach (var graphic in go.GetComponentsInChildren<Graphic>(true)) graphic.Color = WithAlpha(graphic.Color, a);
        }
        else if (go.GetComponent<Graphic>() is { } own)
        {
            own.Color = WithAlpha(own.Color, a);
        }
    }

    public static void setParticleAlpha(int id, float a)
    {
        if (Live(id) is { } go) SetParticleAlpha(go, a);
    }

    // The alpha goes into the minimum, the maximum and the single colour of the colour over lifetime.
    private static void SetParticleAlpha(GameObject go, float a)
    {
        foreach (var system in go.GetComponentsInChildren<ParticleSystem>(true))
        {
            var module = system.ColorOverLifetime;
            var gradient = module.Color;
            gradient.ColorMin = WithAlpha(gradient.ColorMin, a);
            gradient.ColorMax = WithAlpha(gradient.ColorMax, a);
            gradient.Color = WithAlpha(gradient.Color, a);
            module.Color = gradient;
        }
    }

    /// <summary>Every active maskable graphic below the object keeps its colour and takes the alpha.</summary>
    public static void ChangeAllAlpha(int id, float alpha)
    {
        if (Live(id) is not { } go) return;
        foreach (var graphic in go.GetComponentsInChildren<MaskableGraphic>()) graphic.Color = WithAlpha(graphic.Color, alpha);
    }

    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>One start colour, from 0..255 channels.</summary>
    public static void setParticleStartColor(ParticleSystem? system, int r, int g, int b, int a)
    {
        if (!system) return;
        var main = system!.Main;
        main.StartColor = Bytes(r, g, b, a);
    }

    /// <summary>A start colour picked between two, from 0..255 channels.</summary>
    public static void setParticleStartColor2(ParticleSystem? system, int r, int g, int b, int a, int r2, int g2, int b2, int a2)
    {
        if (!system) return;
        var main = system!.Main;
        main.StartColorGradient = new MinMaxGradient(Bytes(r, g, b, a), Bytes(r2, g2, b2, a2));
    }

    private static Color Bytes(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    // ---- rendering

    /// <summary>A ripple from the camera object's ripple effect, added when missing.</summary>
    public static void PlayRipperEffect(GameObject? camera)
    {
        if (Live(camera) is not { } go) return;
        (go.GetComponent<RippleEffect>() ?? go.AddComponent<RippleEffect>()).Emit();
    }

    public static void setLoadComponentIsEnable(int id, bool isEnable) => setLoadComponentIsEnable(Live(id), false);

    /// <summary>Forces the object's level-of-detail group to level 0 whatever the flag; logs when it has none.</summary>
    public static void setLoadComponentIsEnable(GameObject? obj, bool isEnable)
    {
        if (Live(obj) is not { } go) return;
        if (go.GetComponent<LODGroup>() is { } group) group.ForceLOD(0);
        else QVLog.Log($"setLoadComponentIsEnable: {go.Name} has no level-of-detail group");
    }

    public static void setLightCount(int count) => QualitySettings.PixelLightCount = count;

    /// <summary>A render texture of that size (depth argument 72), by its registry-2 id.</summary>
    public static int genRenderTexture(int width, int heiht) => genObjectID(new RenderTexture(width, heiht, 72));

    /// <summary>The object's raw image (added when missing) shows the registry-2 texture, or nothing.</summary>
    public static void setRawImage(int gameObjectID, int textureID)
    {
        if (Live(gameObjectID) is not { } go) return;
        var raw = go.GetComponent<RawImage>() ?? go.AddComponent<RawImage>();
        raw.Texture = getRefByID(textureID) is Texture { } t && t ? t : null;
    }

    /// <summary>The object's camera renders into the registry-2 render texture, or to the screen again.</summary>
    public static void setCameraTextrue(int gameObjectID, int textureID)
    {
        if (Live(gameObjectID)?.GetComponent<Camera>() is not { } camera) return;
        camera.TargetTexture = getRefByID(textureID) is RenderTexture { } rt && rt ? rt : null;
    }

    /// <summary>The three stencil floats on every material of every active particle renderer below the object.</summary>
    public static void chageEffectMatStencilValue(int objectID, int comparisonVlaue, int ID, int operation)
    {
        if (Live(objectID) is not { } go) return;
        foreach (var renderer in go.GetComponentsInChildren<ParticleSystemRenderer>())
            foreach (var material in renderer.Materials)
                SetStencil(material, comparisonVlaue, ID, operation);
    }

    /// <summary>The stencil floats on the UI image's material (isImage) or on every material of the object's renderer.</summary>
    public static void chageMatStencilComparison(int objectID, int comparisonVlaue, int ID, int operation, bool isImage)
    {
        if (Live(objectID) is not { } go) return;
        if (isImage)
        {
            if (go.GetComponent<Image>() is { } image) SetStencil(image.Material, comparisonVlaue, ID, operation);
            return;
        }
        if (go.GetComponent<Renderer>() is { } renderer)
            foreach (var material in renderer.Materials)
                SetStencil(material, comparisonVlaue, ID, operation);
    }

    private static void SetStencil(Material? material, int comparison, int id, int operation)
    {
        if (!material) return;
        material!.SetFloat("_StencilComp", comparison);
        material.SetFloat("_Stencil", id);
        material.SetFloat("_StencilOp", operation);
    }

    public static void changeAnimatorCullingMode(Animator? animator, int cullingMode)
    {
        if (animator) animator!.CullingMode = (AnimatorCullingMode)cullingMode;
    }

    /// <summary>isShow 1 enables the object's planar reflection; any other value clears its shadow and disables it.</summary>
    public static void setWaterReflect(int objectID, int isShow)
    {
        if (Live(objectID)?.GetComponent<PlanarReflection>() is not { } reflection) return;
        if (isShow == 1)
        {
            reflection.Enabled = true;
            return;
        }
        reflection.clearShadow();
        reflection.Enabled = false;
    }

    // ---- pictures and files

    /// <summary>The first sprite named <paramref name="spriteName"/> in the sheet <paramref name="tpName"/> of the package, in the sheet's order.</summary>
    public static Sprite? getTpSpriteByName(AssetPackage? bundle, string? tpName, string? spriteName)
    {
        if (!bundle || string.IsNullOrEmpty(tpName)) return null;
        foreach (var sprite in bundle!.LoadAssetWithSubAssets<Sprite>(tpName))
            if (sprite.Name == spriteName) return sprite;
        return null;
    }

    /// <summary>The screen as a PNG at the path, written at the end of the frame; w and h are not used.</summary>
    public static void shotScreen(int w, int h, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            QVLog.LogWarning("shotScreen: no file path given");
            return;
        }
        ScreenCapture.CaptureScreenshot(path);
    }

    /// <summary>A texture with the picture of the file, which is deleted afterwards; a missing file is a script error.</summary>
    public static Texture2D readImageFromFile(int w, int h, string path)
    {
        var texture = new Texture2D(Math.Max(1, w), Math.Max(1, h));
        byte[] bytes = QVFile.readAllBytes(path);
        texture.LoadImage(bytes);
        QVFile.delete(path);
        return texture;
    }

    public static string getPcUserName() => Environment.UserName;

    /// <summary>
    /// Inflates the raw DEFLATE stream that starts at <paramref name="offset"/> in pieces of
    /// <paramref name="lenghth"/> bytes; what follows the stream is left alone. An offset outside the
    /// buffer, damaged data or an output past the stored limit is a script error, raised after the streams
    /// are closed.
    /// </summary>
    public static ByteArray UnZipData(ByteArray buff, int offset, int lenghth)
    {
        ArgumentNullException.ThrowIfNull(buff);
        var source = buff.MemoryStream;
        int size = (int)source.Length;
        if (offset < 0 || offset > size)
            throw new ArgumentOutOfRangeException(nameof(offset), $"UnZipData: offset {offset} is outside the buffer of {size} bytes");
        if (lenghth < 1) return new ByteArray();
        int limit = Math.Max(0, Prefs.GetInt(UnZipLimitSetting, DefaultUnZipLimit));
        // The buffer's bytes as they stand, copied only when its stream does not lend them out.
        var data = source.TryGetBuffer(out var lent) ? lent : new ArraySegment<byte>(source.ToArray());
        var output = new MemoryStream();
        try
        {
            using var input = new MemoryStream(data.Array!, data.Offset + offset, size - offset, false);
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            var piece = new byte[Math.Min(lenghth, 1 << 20)];
            int read;
            while ((read = inflater.Read(piece, 0, piece.Length)) > 0)
            {
                if (output.Length + read > limit)
                    throw new InvalidDataException($"UnZipData: the inflated data passes the limit of {limit} bytes ({UnZipLimitSetting})");
                output.Write(piece, 0, read);
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("UnZipData:", StringComparison.Ordinal))
        {
            output.Dispose();
            throw new InvalidDataException("UnZipData: damaged compressed data: " + e.Message, e);
        }
        catch
        {
            output.Dispose();
            throw;
        }
        output.Position = 0;
        return new ByteArray(output);
    }
}
