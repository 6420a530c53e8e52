using Engine;
using QVFramework;

namespace App;

/// <summary>The one place that decides what the program shows first: the client's entry component.</summary>
public static class EntryScene
{
    /// <summary>Creates the entry object; the entry component starts the client and its scripts. True when the scripts started.</summary>
    public static bool Create()
    {
        var root = new GameObject("QVStart");
        if (!root.AddComponent<QVStart>().ScriptsStarted) return false;
        Demo.PoolDemo.Create();
        Demo.ViewDemo.Create();
        Demo.ChatDemo.Create();
        Demo.GroundDemo.Create();
        Demo.WaterDemo.Create();
        Demo.MediaDemo.Create();
        Demo.BoardDemo.Create(new Rect(0.697f, 0.842f, 0.147f, 0.155f));
        // the lower right corner: the battle view above, its clip panel below (pixels from the bottom left)
        Demo.BattleDemo.Create(new Rect(0.836f, 0.097f, 0.16f, 0.125f), new Rect(1070f, 6f, 205f, 58f));
        return true;
    }
}
