using Engine;

/// <summary>Emoji and link text control; so far only its link-click callback type.</summary>
public class EmojiText : Behaviour
{
    public delegate void VoidOnHrefClick(string hefName);
}
