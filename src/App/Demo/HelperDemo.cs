using Engine;
using Engine.UI;

namespace App.Demo;

/// <summary>
/// The lobby's templates that its script fills through the helper layer by object ids
/// ("Game/ViewDemo"): a toggle ("Helper/Sound"), a dropdown with its caption and item list ("Helper/Drop") and a coin display
/// of gold, silver and copper digits with their icons ("Helper/Coin"), both at the window's upper
/// right. The script makes the other controls of that corner itself.
/// </summary>
public static class HelperDemo
{
    private static readonly Color _panel = new(0.85f, 0.87f, 0.92f, 1f), _ink = new(0.1f, 0.1f, 0.15f, 1f);

    public static void AddTo(GameObject lobby)
    {
        if (lobby.Transform.Find("Helper") is not null) return;
        var root = Rect("Helper", lobby.Transform, Vector2.Zero, new Vector2(1280f, 720f));
        // A toggle of the standard structure: its background, check mark and effect node.
        Rect("Sound", root, new Vector2(385f, 330f), new Vector2(32f, 32f)).GameObject.AddComponent<HX_ToggleChange>().checkNodes();
        AddDropdown(root);
        AddCoin(root);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size) => WidgetDemo.Rect(name, parent, at, size);

    private static Text Label(Transform parent, string name, Vector2 at, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = WidgetDemo.Label(parent, name, at, size, 18);
        (text.Alignment, text.Color) = (alignment, _ink);
        return text;
    }

    private static Image Fill(RectTransform rect, Color color)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A dropdown whose list (a hidden template of one toggle item) opens below it.</summary>
    private static void AddDropdown(RectTransform root)
    {
        var drop = Rect("Drop", root, new Vector2(525f, 280f), new Vector2(150f, 34f));
        var dropdown = drop.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = Fill(drop, _panel);
        var template = Rect("Template", drop, new Vector2(0f, -17f), new Vector2(150f, 90f));
        (template.Pivot, template.AnchorMin, template.AnchorMax) = (new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        Fill(template, new Color(0.3f, 0.32f, 0.4f, 1f));
        var item = Rect("Item", template, new Vector2(0f, -15f), new Vector2(150f, 30f));
        (item.AnchorMin, item.AnchorMax) = (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var toggle = item.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = Fill(item, new Color(0.45f, 0.48f, 0.58f, 1f));
        Label(item, "Item Label", Vector2.Zero, new Vector2(140f, 30f)).Color = Color.White;
        template.GameObject.SetActive(false);
        dropdown.Template = template;
        dropdown.CaptionText = Label(drop, "Label", Vector2.Zero, new Vector2(140f, 34f));
    }

    /// <summary>
    /// The coin display: icon and digits of each metal in a row from the left, the digits as wide as
    /// their text, the background sized to them by the widget itself.
    /// </summary>
    private static void AddCoin(RectTransform root)
    {
        var coin = Rect("Coin", root, new Vector2(345f, 280f), new Vector2(200f, 34f));
        coin.GameObject.SetActive(false); // the widget reads its parts as it wakes
        Fill(coin, new Color(0.25f, 0.2f, 0.15f, 1f));
        var row = coin.GameObject.AddComponent<HorizontalLayoutGroup>();
        (row.ChildControlWidth, row.ChildControlHeight, row.ChildForceExpandWidth, row.ChildForceExpandHeight, row.Spacing, row.ChildAlignment) =
            (false, false, false, false, 4f, TextAnchor.MiddleLeft);
        row.Padding.Left = 8;
        var widget = coin.GameObject.AddComponent<HX_CommonCoinShow>();
        (widget._goldIcon, widget._goldNum) = Metal(coin, "gold", new Color(0.95f, 0.8f, 0.2f, 1f));
        (widget._silverIcon, widget._silverNum) = Metal(coin, "silver", new Color(0.8f, 0.82f, 0.85f, 1f));
        (widget._copperIcon, widget._copperNum) = Metal(coin, "copper", new Color(0.8f, 0.45f, 0.2f, 1f));
        coin.GameObject.SetActive(true);
    }

    private static (GameObject Icon, GameObject Digits) Metal(RectTransform coin, string metal, Color color)
    {
        var icon = Rect(metal + "Icon", coin, Vector2.Zero, new Vector2(18f, 18f));
        Fill(icon, color);
        var digits = Label(coin, metal + "Num", Vector2.Zero, new Vector2(30f, 30f), TextAnchor.MiddleLeft);
        digits.Color = color;
        digits.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        return (icon.GameObject, digits.GameObject);
    }
}
