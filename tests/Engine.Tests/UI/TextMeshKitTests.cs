/*
 * Runs the same link, style and size checks on both text components through their shared KitText
 * base, with the text centred on the canvas so that link boxes convert to screen points with At.
 */
using Engine.UI;
using TextMeshKit;

namespace Engine.Tests.UI;

/// <summary>The text-mesh texts: links found under a screen point, style flags and preferred size.</summary>
public sealed class TextMeshKitTests : UITest
{
    [Theory]
    [InlineData(typeof(UIText))]
    [InlineData(typeof(WorldText))]
    public void A_link_is_found_under_the_point_and_its_markup_is_not_drawn(Type kind)
    {
        var rt = Element("T", Canvas.Transform, Vector2.Zero, new Vector2(400f, 60f));
        var t = (KitText)rt.GameObject.AddComponent(kind);
        t.FontSize = 20;
        t.text = "买 <link=\"item:7\">Sword 剑</link> now";
        Canvas.ForceUpdateCanvases();
        var link = Assert.Single(t.LinkInfos);
        Assert.Equal(("item:7", "Sword 剑", 2, 7), (link.LinkId, link.LinkText, link.LinkTextFirstCharacterIndex, link.LinkTextLength));
        // Four vertices for each of the 13 characters left without markup, spaces included, make
        // 52.
        Assert.Equal("买 Sword 剑 now".Length * 4, t.Mesh.CurrentVertCount);
        var box = Assert.Single(link.Boxes);
        Assert.Equal(0, t.FindIntersectingLink(At(box.X + box.Width / 2, box.Y + box.Height / 2), null));
        // This point is inside the 400x60 text rectangle but near its lower left corner, away from
        // the link.
        Assert.Equal(-1, t.FindIntersectingLink(At(-190f, -25f), null));
        t.Styles = FontStyles.Bold | FontStyles.Italic;
        Assert.Equal(FontStyle.BoldAndItalic, t.FontStyle);
        Assert.True(t.GetPreferredValues().X > 100f);
    }
}
