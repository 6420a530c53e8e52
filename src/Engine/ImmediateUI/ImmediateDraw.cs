namespace Engine;

/// <summary>One thing the immediate-mode UI drew: a filled rectangle, or text (when <see cref="Text"/> is set) at the rectangle's corner.</summary>
public readonly record struct ImmediateDraw(Rect Rect, Color Color, string? Text, int FontSize);
