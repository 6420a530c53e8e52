using Engine;

/// <summary>Emoji and link text control; so far its link-click callback.</summary>
public class EmojiText : Behaviour
{
    public delegate void VoidOnHrefClick(string hefName);

    /// <summary>Called with a clicked link's value; setting it replaces the earlier handler.</summary>
    public VoidOnHrefClick? onHrefClick;
}
