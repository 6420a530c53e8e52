namespace Engine;

/// <summary>A behaviour that draws with the immediate-mode UI: called once per UI event of each frame while it is live.</summary>
public interface IImmediateUIHandler
{
    void OnImmediateUI();
}
