namespace Platform.Desktop;

/// <summary>How a desktop login or payment ends.</summary>
public enum DesktopScenario
{
    Success,
    Failure,
    Cancel,
}
