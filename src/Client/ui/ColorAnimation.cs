/*
 * Update blends the colour while m_currentTime is below m_duration, and the PlayAnimation
 * overloads start a run by zeroing that time and showing the start colour. InitComponent looks up
 * the graphic from Start and also from the overloads that take a duration, so those work before
 * Start has run.
 */
using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>Fades a graphic's colour from a start to an end colour along a curve, in scaled time.</summary>
public class ColorAnimation : Behaviour
{
    [SerializeField] public AnimationCurve m_curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    [SerializeField] public float m_duration = 1f;
    public Graphic? m_graphic;
    /// <summary>
    /// The largest float is not below any duration, so nothing plays until PlayAnimation resets it.
    /// </summary>
    public float m_currentTime = float.MaxValue;
    [SerializeField] public Color m_starColor = new(0f, 1f, 1f, 1f);
    [SerializeField] public Color m_endColor = Color.White;

    public void InitComponent()
    {
        if (m_graphic is not null && m_graphic) return;
        m_graphic = GetComponent<Graphic>();
        if (m_graphic is null)
        {
            Enabled = false;
            Log.Info("De active ColorAnimation because didn't get Graphic!");
        }
    }

    public void PlayAnimation()
    {
        m_currentTime = 0f;
        SetColor(m_starColor);
    }

    public void PlayAnimation(float duration)
    {
        InitComponent();
        // A zero duration shows the end colour at once and starts no run.
        if (duration == 0f)
        {
            SetColor(m_endColor);
            return;
        }
        m_currentTime = 0f;
        m_duration = duration;
        SetColor(m_starColor);
    }

    public void PlayAnimation(Color start, Color end, float duration)
    {
        m_starColor = start;
        m_endColor = end;
        PlayAnimation(duration);
    }

    public void SetColor(Color c)
    {
        if (m_graphic is not null && m_graphic) m_graphic.Color = c;
    }

    public void ResetColor() => SetColor(m_starColor);

    protected override void Start() => InitComponent();

    protected override void Update()
    {
        // The strict test also keeps a zero duration away from the division below.
        if (!(m_currentTime < m_duration)) return;
        float t = m_currentTime / m_duration;
        // From (0, 1, 1, 1) to white, a curve value of 0.5 gives (0.5, 1, 1, 1).
        SetColor(m_starColor + (m_endColor - m_starColor) * m_curve.Evaluate(t));
        m_currentTime += Time.DeltaTime;
    }
}
