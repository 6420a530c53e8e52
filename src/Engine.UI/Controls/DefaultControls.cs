/*
 * Builds ready-wired UI objects in code, without a prefab. The Create methods get a sized root
 * from Element and add their graphic to it; the button and the input field also take the shared
 * background sprite and add child texts through Label. The new objects are returned without a
 * parent, so placing them in a canvas is left to the caller. The sprite is the state they share:
 * it is built on first use and kept in a static field.
 */
namespace Engine.UI;

/// <summary>
/// Makes the standard controls as plain scene objects, each with its rectangle and graphics wired: an
/// image, a raw image, a text, a button with its label and an input field on the built-in sprite
/// "InputFieldBackgound" with its text and placeholder. Main thread only.
/// </summary>
public static class DefaultControls
{
    private static Sprite? _inputBackground;

    /// <summary>The built-in input-field background: a white rounded-off square with a 10-pixel border.</summary>
    public static Sprite InputFieldBackground
    {
        get
        {
            // Tests the sprite itself rather than comparing with null, so the sprite is built
            // again whenever the cached one no longer counts as alive.
            if (_inputBackground) return _inputBackground!;
            const int side = 32;
            var texture = new Texture2D(side, side) { Name = "InputFieldBackgound" };
            var pixels = new Color[side * side];
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    // The outermost pixel on each side is grey and the rest white: (0, 5) and (31,
                    // 5) are edge, (1, 5) is not. Rows are stored one after another, so (1, 5)
                    // lands at index 5 * 32 + 1 = 161.
                    bool edge = x == 0 || y == 0 || x == side - 1 || y == side - 1;
                    pixels[y * side + x] = edge ? new Color(0.6f, 0.6f, 0.6f, 1f) : Color.White;
                }
            texture.SetPixels(pixels);
            texture.Apply();
            // A border of 10 on each side of 32 pixels leaves a 12-pixel middle, which the sliced
            // images below can stretch without distorting the edge.
            _inputBackground = Sprite.Create(texture, new Rect(0f, 0f, side, side), new Vector2(0.5f, 0.5f), 100f, new Vector4(10f, 10f, 10f, 10f));
            _inputBackground.Name = "InputFieldBackgound";
            return _inputBackground;
        }
    }

    private static GameObject Element(string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Anchors from zero to one with a zero size delta make the label fill its parent and follow
    /// its size.
    /// </summary>
    private static Text Label(string name, Transform parent, string text, TextAnchor alignment)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.Alignment = alignment;
        t.Color = new Color(0.2f, 0.2f, 0.2f, 1f);
        return t;
    }

    public static GameObject CreateImage()
    {
        var go = Element("Image", new Vector2(100f, 100f));
        go.AddComponent<Image>();
        return go;
    }

    public static GameObject CreateRawImage()
    {
        var go = Element("RawImage", new Vector2(100f, 100f));
        go.AddComponent<RawImage>();
        return go;
    }

    public static GameObject CreateText()
    {
        var go = Element("Text", new Vector2(160f, 30f));
        var t = go.AddComponent<Text>();
        t.text = "New Text";
        t.Color = new Color(0.2f, 0.2f, 0.2f, 1f);
        return go;
    }

    public static GameObject CreateButton()
    {
        var go = Element("Button", new Vector2(160f, 30f));
        var image = go.AddComponent<Image>();
        image.Sprite = InputFieldBackground;
        image.ImageType = Image.Type.Sliced;
        // The tinted graphic must be the image on the same object, or the button's state changes
        // would have nothing to show on.
        go.AddComponent<Button>().TargetGraphic = image;
        Label("Text", go.Transform, "Button", TextAnchor.MiddleCenter);
        return go;
    }

    public static GameObject CreateInputField()
    {
        var go = Element("InputField", new Vector2(160f, 30f));
        var image = go.AddComponent<Image>();
        image.Sprite = InputFieldBackground;
        image.ImageType = Image.Type.Sliced;
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = image;
        var placeholder = Label("Placeholder", go.Transform, "Enter text...", TextAnchor.UpperLeft);
        placeholder.FontStyle = FontStyle.Italic;
        // Half alpha and italics set the hint apart from typed text, which keeps Label's opaque
        // colour.
        placeholder.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        field.TextComponent = Label("Text", go.Transform, "", TextAnchor.UpperLeft);
        field.Placeholder = placeholder;
        return go;
    }
}
