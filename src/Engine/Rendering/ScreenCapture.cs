using Engine.Rendering;

namespace Engine;

/// <summary>
/// Screenshots asked for during a frame, written as PNG files once the frame is drawn (the last pass
/// after rendering). A file that cannot be written is logged and the frame goes on. Main thread only.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> _pending = [];

    /// <summary>Asks for the finished frame to be written to <paramref name="filename"/> at the end of this frame.</summary>
    public static void CaptureScreenshot(string filename)
    {
        if (string.IsNullOrEmpty(filename))
        {
            Log.Warning("ScreenCapture: no file name given");
            return;
        }
        _pending.Add(filename);
    }

    /// <summary>The captures still waiting for the end of the frame.</summary>
    public static int PendingCount => _pending.Count;

    internal static void WritePending()
    {
        if (_pending.Count == 0) return;
        var paths = _pending.ToArray();
        _pending.Clear();
        var backend = RenderPipeline.Backend;
        if (backend is null)
        {
            Log.Warning("ScreenCapture: no render backend is installed, nothing captured");
            return;
        }
        int w = backend.ScreenWidth, h = backend.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        var pixels = backend.ReadPixels(null, 0, 0, w, h);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int dst = (h - 1 - y) * w * 4; // the file's rows run from the top
            for (int x = 0; x < w; x++, dst += 4)
            {
                var p = pixels[y * w + x];
                (rgba[dst], rgba[dst + 1], rgba[dst + 2], rgba[dst + 3]) = (p.R, p.G, p.B, (byte)255);
            }
        }
        var png = PngCodec.Encode(w, h, rgba);
        foreach (string path in paths)
        {
            try
            {
                File.WriteAllBytes(path, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"ScreenCapture: cannot write {path}: {e.Message}");
            }
        }
    }

    internal static void ResetState() => _pending.Clear();
}
