namespace Engine;

/// <summary>How an immediate-mode control draws its text.</summary>
public sealed class ImmediateStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
}
