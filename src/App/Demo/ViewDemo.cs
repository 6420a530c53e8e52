using Engine;
using QVFramework;
using QVFramework.FastUI;

namespace App.Demo;

/// <summary>
/// The views and the window stack at work: a login view, then a lobby whose button stacks windows in
/// the pop-up layer, all taken from the pools of "ui/views.ab" through the window-layer manager. The
/// scripts ("Game/ViewDemo") hold the views' tables and ask for windows by message.
/// </summary>
public sealed class ViewDemo : QVObject
{
    public const string Name = "ViewDemo";
    public const int Login = 1, Lobby = 2, FirstWindow = 10, WindowCount = 3;
    private const int NormalLayer = 1, PopLayer = 3;

    /// <summary>Registers the demo for the scripts' messages and shows the login view (the scripts have run).</summary>
    public static void Create()
    {
        new ViewDemo().register(Name);
        Handle("start", null);
    }

    private static void Describe(int id, string res) =>
        QVUIManager.AddUIInfo(new QVUIManager.UIDataInfo { id = id, name = res + id, resName = res });

    public override void onMessage(object[] parms)
    {
        try
        {
            Handle(parms.Length > 0 ? parms[0] as string : null, parms.Length > 1 ? parms[1] : null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Handle(string? what, object? arg)
    {
        switch (what)
        {
            case "start":
                QVUIManager.Init();
                Describe(Login, "LoginView");
                Describe(Lobby, "LobbyView");
                for (int i = 0; i < WindowCount; i++) Describe(FirstWindow + i, "StackWindow");
                Show(Login, NormalLayer, "Login");
                break;
            case "lobby":
                QVUIManager.Close(Login, false);
                Show(Lobby, NormalLayer, "Lobby");
                break;
            case "window":
                for (int id = FirstWindow; id < FirstWindow + WindowCount; id++)
                {
                    if (QVUIManager.IsOpen(id)) continue;
                    var node = Show(id, PopLayer, "Window");
                    // Each window of the stack sits a little right of the one below.
                    if (node?.uiGameObject?.Transform.Find("Panel") is RectTransform panel)
                        panel.AnchoredPosition = new Vector2(-120f + 90f * (id - FirstWindow), 165f);
                    break;
                }
                break;
            case "close":
                QVUIManager.Close(Convert.ToInt32(arg, System.Globalization.CultureInfo.InvariantCulture), false);
                break;
        }
    }

    /// <summary>Opens a window and binds its view to a script table of the given kind.</summary>
    private static QVUIManager.UINode? Show(int id, int layer, string kind)
    {
        var node = QVUIManager.Open(id, layer, null);
        if (node?.uiGameObject is not { } obj) return node;
        LuaClient.GetMainState()?.GetFunction("ViewDemo.bind")?.Call(kind, id, obj);
        QVLog.Log($"ViewDemo: {kind} {id} order {node.siblingOrder}");
        return node;
    }
}
