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
        // at the bottom between the music panel and the start button: the battle view above, its clip
        // panel below (pixels from the bottom left); 200 x 62 pixels, the stage's own size
        Demo.BattleDemo.Create(new Rect(0.2305f, 0.0806f, 0.15625f, 0.0861f), new Rect(295f, 6f, 200f, 46f));
        return true;
    }
}
