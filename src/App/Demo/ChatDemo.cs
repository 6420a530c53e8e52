using Engine;
using Engine.EventSystems;
using Engine.UI;
using MoreLange;
using MyTool.Tools;
using QVFramework;

namespace App.Demo;

/// <summary>
/// The chat panel at the left, below the ground view: a title painted with a three-colour gradient and an outline
/// drawn by the text shader, the last lines of the world channel as emoji texts (their pictures drawn by the emoji
/// shader from the atlas in "ui/widgets.ab") with clickable links (one line added per run
/// and kept in the chat history files), an underlined notice link, and a button that switches the
/// panel's template texts between Chinese and English from the language files.
/// </summary>
public static class ChatDemo
{
    public const string Conversation = "demo_world";
    public const int Shown = 2;

    public static EmojiText[] Lines { get; private set; } = [];
    public static TextEffect? Title { get; private set; }
    public static HyperlinkText? Notice { get; private set; }

    public static void Create()
    {
        var root = new GameObject("Chat UI", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 2;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        // the text and emoji shaders of the "shader" package register by name as they load
        Singleton<AssetManager>.Instance.LoadAssect("shader", "TextShader");
        var emojiShader = Singleton<AssetManager>.Instance.LoadAssect("shader", "EmojiText") as Shader;

        var panel = Element("ChatPanel", root.Transform, new Vector2(-460f, -140f), new Vector2(320f, 150f));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.12f, 0.92f);
        var lang = panel.GameObject.AddComponent<MoreLange.MoreLange>();
        // the template instance whose fixed texts the language files list
        var template = Element("ChatTemplate", panel, Vector2.Zero, new Vector2(320f, 150f));

        var title = Label(Element("Title", template, new Vector2(-40f, 55f), new Vector2(200f, 36f)), "世界频道", 26, TextAnchor.MiddleCenter);
        title.Color = Color.White;
        Title = title.GameObject.AddComponent<TextEffect>();
        Title.SetGradientType(GradientType.ThreeColor);
        Title.SetTopColor(new Color(1f, 0.95f, 0.4f, 1f));
        Title.SetMiddleColor(new Color(1f, 0.55f, 0.1f, 1f));
        Title.SetBottomColor(new Color(0.85f, 0.1f, 0.1f, 1f));
        Title.SetOutLineColor(new Color(0f, 0f, 0f, 1f));
        Title.SetOutLineWidth(2f);
        Title.SetEnableOutline(true);
        Title.SetShaderOutLine(true);

        var history = AddToHistory();
        Lines = new EmojiText[Shown];
        var emoji = EmojiMaterial(emojiShader, panel.GameObject);
        // the emoji shader reads the pictures' cells from the second texture coordinates
        if (emoji is not null) canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        for (int i = 0; i < Shown; i++)
        {
            var rt = Element("Line" + i, panel, new Vector2(0f, 20f - i * 32f), new Vector2(290f, 30f));
            var line = rt.GameObject.AddComponent<EmojiText>();
            line.FontSize = 18;
            line.Color = new Color(0.92f, 0.92f, 0.92f, 1f);
            int k = history.Length - Shown + i;
            line.SetText(k >= 0 ? history[k].content ?? "" : "", "#9ed7ff");
            line.onHrefClick = name => Log.Info("ChatDemo: 链接 " + name);
            if (emoji is not null) line.Material = emoji;
            Lines[i] = line;
        }

        var notice = Element("Notice", template, new Vector2(0f, -44f), new Vector2(290f, 28f));
        Notice = notice.GameObject.AddComponent<HyperlinkText>();
        Notice.FontSize = 18;
        Notice.Color = new Color(0.92f, 0.92f, 0.92f, 1f);
        Notice.text = "公告 <href=notice:1>活动详情 Events</href>";

        var button = Element("Language", panel, new Vector2(115f, 55f), new Vector2(76f, 28f));
        button.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.45f, 0.8f, 1f);
        var lb = Label(Element("Label", button, Vector2.Zero, new Vector2(76f, 28f)), "English", 16, TextAnchor.MiddleCenter);
        lb.RaycastTarget = false;
        var chinese = true;
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            chinese = !chinese;
            lang.DoLan(chinese ? LanEnum.zh : LanEnum.en);
            lb.text = chinese ? "English" : "中文";
        });
    }

    /// <summary>The emoji texts' material: the emoji shader with the atlas, held by the panel; none without either.</summary>
    private static Material? EmojiMaterial(Shader? shader, GameObject holder)
    {
        if (shader is null) return null;
        var atlas = QVAssetBundleManager.LoadAsset(out int bundle, "EmojiAtlas", typeof(Texture2D)) as Texture2D;
        QVAssetReleaser.AutoRelease(bundle, holder);
        if (atlas is null)
        {
            Log.Warning("ChatDemo: 表情图集未找到");
            return null;
        }
        var material = new Material(shader) { Name = "Emoji Text" };
        material.SetTexture("_EmojiTex", atlas);
        return material;
    }

    /// <summary>Adds this run's line to the world channel's history and gives the history back.</summary>
    private static ChatMessage[] AddToHistory()
    {
        var before = EmojiJsonHelper.ReadJson(Conversation) ?? [];
        int run = before.Length + 1;
        EmojiJsonHelper.InitSaveData(new ChatMessage
        {
            roleId = 1000 + run,
            content = $"<a href=run:{run}>查看</a> 第{run}次上线 run {run} [smile]",
            time = run,
            isonline = true,
        });
        try
        {
            EmojiJsonHelper.SaveJson(Conversation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a data directory that cannot be written keeps this run's line in the queue only
            Log.Warning("ChatDemo: 聊天记录未保存: " + e.Message);
            EmojiJsonHelper.chatMsg.Clear();
            return before;
        }
        return EmojiJsonHelper.ReadJson(Conversation) ?? [];
    }

    private static RectTransform Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Text Label(RectTransform rt, string text, int size, TextAnchor alignment)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Alignment = alignment;
        return t;
    }
}
