using Plugins.Media.Video;
using Scripting;

/// <summary>The video members: a clip opened on a player, and script listeners of the player's events.</summary>
public partial class HX_StaticeHelper
{
    /// <summary>Opens the clip at that absolute path or address without playing it.</summary>
    public static void PlayerVideo(MediaPlayer? player, string? assetNameFilePath)
    {
        if (player) player!.OpenMedia(assetNameFilePath, autoPlay: false);
    }

    /// <summary>Adds a listener called with (event type, error code) for every event; earlier listeners stay, so they add up.</summary>
    public static void PlayerVideoAddListener(MediaPlayer? player, ScriptFunction? function)
    {
        if (!player || function is null) return;
        player!.Events.AddListener((_, type, code) => Call(function, (int)type, (int)code));
    }

    /// <summary>Removes every listener added at run time; those wired in the template stay.</summary>
    public static void RemovePlayerVideoAddListener(MediaPlayer? player)
    {
        if (player) player!.Events.RemoveAllListeners();
    }
}
