using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>Switches its image's sprite by index (0 the default, 1..n the extras) or by name.</summary>
public class ImageSwitcher : Behaviour
{
    [SerializeField] public Sprite? _defualtSprite;
    [SerializeField] public Image? target;
    [SerializeField] public Sprite[] extraSprties = [];

    private bool HasTarget => target is not null && target;

    public Sprite? defualtSprite
    {
        get => _defualtSprite;
        set
        {
            if (!HasTarget) return;
            _defualtSprite = value;
            Show(value);
        }
    }

    /// <summary>Reading always answers 0, whatever was set.</summary>
    public int spriteIndex
    {
        get => 0;
        set
        {
            if (!HasTarget) return;
            if (value == 0) Show(_defualtSprite);
            else if (value >= 1 && value <= extraSprties.Length) Show(extraSprties[value - 1]);
        }
    }

    public Sprite? sprite
    {
        get => HasTarget ? target!.Sprite : null;
        set
        {
            if (HasTarget) Show(value);
        }
    }

    public string? spriteName
    {
        get => HasTarget ? target!.Sprite?.Name : null;
        set
        {
            if (!HasTarget) return;
            if (_defualtSprite is not null && _defualtSprite.Name == value) Show(_defualtSprite);
            else Show(extraSprties.FirstOrDefault(s => s is not null && s.Name == value));
        }
    }

    // The image marks itself for rebuild only when the sprite really changes.
    private void Show(Sprite? s) => target!.Sprite = s;
}
