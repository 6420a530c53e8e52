namespace Engine.UI;

/// <summary>An editable one-line or multi-line text field. Main thread only.</summary>
public class InputField : Behaviour
{
    /// <summary>Checks a character about to be added at charIndex of text; returns it, another, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);
}
