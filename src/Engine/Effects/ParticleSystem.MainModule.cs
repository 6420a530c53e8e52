namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// The emitter's main settings: a handle on its system, so a copy of it still sets that system.
    /// Times are in seconds of the system's own time; sizes and speeds scale what the renderer draws.
    /// </summary>
    public readonly struct MainModule
    {
        private readonly ParticleSystem _system;

        internal MainModule(ParticleSystem system) => _system = system;

        /// <summary>How long one round of emission lasts.</summary>
        public float Duration { get => _system._duration; set => _system._duration = Math.Max(0.05f, value); }

        public bool Loop { get => _system._loop; set => _system._loop = value; }

        public float StartLifetime { get => _system._startLifetime; set => _system._startLifetime = Math.Max(0f, value); }

        public float StartSpeed { get => _system._startSpeed; set => _system._startSpeed = value; }

        public float StartSize { get => _system._startSize; set => _system._startSize = Math.Max(0f, value); }

        /// <summary>The single start colour (the minimum of a range); setting it ends a range.</summary>
        public Color StartColor
        {
            get => _system._startColor;
            set
            {
                _system._startColor = _system._startColorMax = value;
                _system._startColorRange = false;
            }
        }

        /// <summary>The start colour as a setting: one colour, or a random colour between two.</summary>
        public MinMaxGradient StartColorGradient
        {
            get => _system._startColorRange ? new MinMaxGradient(_system._startColor, _system._startColorMax) : new MinMaxGradient(_system._startColor);
            set
            {
                bool range = value.Mode == ParticleSystemGradientMode.TwoColors;
                _system._startColor = range ? value.ColorMin : value.Color;
                _system._startColorMax = range ? value.ColorMax : value.Color;
                _system._startColorRange = range;
            }
        }

        public int MaxParticles { get => _system.MaxParticles; set => _system.MaxParticles = value; }

        public float SimulationSpeed { get => _system._simulationSpeed; set => _system._simulationSpeed = Math.Max(0f, value); }

        public bool PlayOnAwake { get => _system.PlayOnAwake; set => _system.PlayOnAwake = value; }

        public override string ToString() => "MainModule (" + (_system is null ? "none" : _system.Name) + ")";
    }
}
