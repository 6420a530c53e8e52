/*
 * FillAmount stores the range and duration and shows the start; Update then moves m_currentTime
 * towards m_duration and hands the curve's blend to SetFillAmount, which alone changes the image.
 * The clock starts at float.MaxValue, so Update does nothing until an animation has been
 * requested.
 */
using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// Animates how much of an image shows: a filled image's fill amount, or for other images the
/// rectangle's width or height (by the fill method), in scaled time along a curve.
/// </summary>
public class FillImageAnimation : Behaviour
{
    [SerializeField] public AnimationCurve m_curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    [SerializeField] public float m_duration = 1f;
    public Image? m_image;
    public float m_currentTime = float.MaxValue;
    public float m_starAmount;
    public float m_endAmount;

    public void InitImage()
    {
        if (m_image is not null && m_image) return;
        m_image = GetComponent<Image>();
        if (m_image is null)
        {
            Enabled = false;
            Log.Info("deactive FillImageAnimation becasue didn't get Image!");
        }
    }

    public void FillAmount(float start, float end, float duration)
    {
        InitImage();
        // Update's time test never passes for a zero duration, so the end amount is shown here
        // directly.
        if (duration == 0f)
        {
            SetFillAmount(end);
            return;
        }
        m_currentTime = 0f;
        m_starAmount = start;
        m_endAmount = end;
        m_duration = duration;
        SetFillAmount(start);
    }

    public void SetFillAmount(float amount)
    {
        if (m_image is null || !m_image) return;
        // Above 1 only the fraction is kept: 2.25 shows 0.25 and exactly 2 shows 0, while 1 itself
        // stays full.
        if (amount > 1f) amount -= MathF.Floor(amount);
        if (m_image.ImageType == Image.Type.Filled)
        {
            m_image.FillAmount = amount;
            return;
        }
        // For other images the fill amount records the fraction currently shown.
        float current = m_image.FillAmount;
        if (current <= 0f) return;
        amount = Mathf.Clamp01(amount);
        // Hiding leaves the size and recorded fraction alone, so a later, larger amount can still
        // be scaled from them.
        if (amount <= 0.001f)
        {
            m_image.Enabled = false;
            return;
        }
        m_image.Enabled = true;
        var rt = m_image.RectTransform;
        var size = rt.Rect.Size;
        // Size divided by the recorded fraction gives the full size: 50 wide at 0.25 means 200, so
        // 0.5 sets 100.
        if (m_image.Method == Image.FillMethod.Horizontal) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, amount * (size.X / current));
        else if (m_image.Method == Image.FillMethod.Vertical) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, amount * (size.Y / current));
        m_image.FillAmount = amount;
    }

    protected override void Start() => InitImage();

    protected override void Update()
    {
        if (!(m_currentTime < m_duration)) return;
        SetFillAmount(m_starAmount + m_curve.Evaluate(m_currentTime / m_duration) * (m_endAmount - m_starAmount));
        m_currentTime += Time.DeltaTime;
    }
}
