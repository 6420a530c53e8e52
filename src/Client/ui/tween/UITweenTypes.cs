namespace PelvarClient
{
    /// <summary>Ease kinds, numbered as the ease evaluator numbers them (passed to it unchanged).</summary>
    public enum UIEase
    {
        Unset, Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
        InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo, InCirc, OutCirc,
        InOutCirc, InElastic, OutElastic, InOutElastic, InBack, OutBack, InOutBack, InBounce, OutBounce, InOutBounce,
        Flash, InFlash, OutFlash, InOutFlash, INTERNAL_Zero, INTERNAL_Custom,
    }

    public enum UITweenStyle { Once = 0, Loop = 1, PingPong = 2 }

    public enum UITweenDirection { Forward = 0, Reverse = 1 }

    /// <summary>Marker on template objects; its creation step and <see cref="Execute"/> do nothing.</summary>
    public sealed class HideUI : Engine.Behaviour
    {
        public void Execute() { }
    }

    /// <summary>Marker on tween template objects.</summary>
    public sealed class PUITemplate : Engine.Behaviour { }
}
