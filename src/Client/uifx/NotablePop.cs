using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using QVFramework;

/// <summary>A floating notice, a text or a picture, on the sorting layer "LabelMessage"; its object goes 3.5 s after it starts.</summary>
public class NotablePop : Behaviour
{
    public Canvas? canvas;
    public Text? label;
    public Image? image;

    protected override void Start()
    {
        if (canvas is not null && canvas) canvas.SortingLayerName = "LabelMessage";
        Destroy(GameObject, 3.5f);
    }

    public void NotableShow(int order, string txt)
    {
        if (canvas is not null && canvas) canvas.SortingOrder = order;
        if (label is not null && label)
        {
            label.GameObject.SetActive(true);
            label.text = txt;
        }
        if (image is not null && image) image.GameObject.SetActive(false);
    }

    /// <summary>
    /// Shows the sprite <paramref name="imgName"/> at native size; the package holding it is released
    /// when the image's object goes. Without an image the package reference is given back at once.
    /// </summary>
    public void NotableShowImage(int order, string imgName)
    {
        if (canvas is not null && canvas) canvas.SortingOrder = order;
        if (label is not null && label) label.GameObject.SetActive(false);
        var sprite = QVAssetBundleManager.LoadAsset<Sprite>(imgName, out int abIndex);
        if (image is null || !image)
        {
            Log.Error($"NotablePop {Name}: no image to show \"{imgName}\" in");
            if (abIndex != -1) QVAssetBundleManager.Unload(abIndex);
            return;
        }
        if (sprite is not null)
        {
            image.GameObject.SetActive(true);
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        QVAssetReleaser.AutoRelease(abIndex, image.GameObject);
    }

    public int GetOrder() => canvas is not null && canvas ? canvas.SortingOrder : 0;
}

/// <summary>A floating notice of a power change, up or down, on the sorting layer "LabelMessage"; its object goes 2.5 s after it starts.</summary>
public class NotablePopPowerChange : Behaviour
{
    public Canvas? canvas;
    public Text? powerText;
    public Transform? downBg;
    public Transform? upBg;
    public Transform? downArrow;
    public Transform? upArrow;
    public Text? downPowerChangText;
    public Text? upPowerChangText;
    public Transform? particleTrans;

    protected override void Start()
    {
        if (canvas is not null && canvas) canvas.SortingLayerName = "LabelMessage";
        Destroy(GameObject, 2.5f);
    }

    public void SetPowerChangeData(int order, string txt, bool isIncrease, string powerChangeText)
    {
        if (canvas is not null && canvas) canvas.SortingOrder = order;
        if (powerText is not null && powerText) powerText.text = txt;
        var shown = isIncrease ? upPowerChangText : downPowerChangText;
        foreach (var t in isIncrease ? new[] { particleTrans, upBg, upArrow, upPowerChangText?.Transform } : new[] { downBg, downArrow, downPowerChangText?.Transform })
            if (t is not null && t) t.GameObject.SetActive(true);
        if (shown is not null && shown) shown.text = powerChangeText;
    }

    public int GetOrder() => canvas is not null && canvas ? canvas.SortingOrder : 0;
}

/// <summary>Tweens an experience value to its final value in game time.</summary>
public class NotablePopExpChange : Behaviour
{
    public float changeTime;
    public float nowExpValue;
    public float finalExpValue;
    public bool isDone;

    public void Initiate(float nowExp, float finalExp, float changeT)
    {
        nowExpValue = nowExp;
        finalExpValue = finalExp;
        changeTime = changeT;
    }

    public void RunFloatTween() =>
        Tweens.To(() => nowExpValue, v => nowExpValue = v, finalExpValue, changeTime, this).OnComplete(() => isDone = true);

    protected override void OnDestroy() => Tweens.Kill(this);
}

/// <summary>Rolls the number shown in <see cref="text"/> from a start value to an end value in game time.</summary>
public class JumpNumber : Behaviour
{
    public Text? text;

    public void ShowJumpNumber(string preString, double start, double end, float jumpTime, float delayTime) =>
        StartRoutine(Roll(preString ?? string.Empty, start, end, jumpTime, delayTime));

    private IEnumerator Roll(string prefix, double start, double end, float jumpTime, float delayTime)
    {
        Show(prefix + start.ToString("G15", CultureInfo.InvariantCulture));
        float remaining = jumpTime;
        yield return new WaitForSeconds(delayTime);
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            double value = start + (end - start) * (jumpTime - remaining) / jumpTime;
            double r = Math.Round(value, MidpointRounding.ToEven);
            Show(prefix + (r is > long.MinValue and < long.MaxValue ? ((long)r).ToString(CultureInfo.InvariantCulture) : r.ToString("F0", CultureInfo.InvariantCulture)));
            yield return null;
        }
        Show(prefix + end.ToString("G15", CultureInfo.InvariantCulture));
    }

    private void Show(string s)
    {
        if (text is not null && text) text.text = s;
    }
}
