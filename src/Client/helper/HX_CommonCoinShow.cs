using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using QVFramework;

/// <summary>
/// A currency or item amount on a UI template: gold, silver and copper digits with their icons. It
/// announces itself on the bus ("COIN_SHOW") so that the scripts send it the amount, takes
/// "COIN_UPDATE" events of its own type and item, sizes its background to the digits at the end of
/// the frame, and reports clicks ("COIN_SHOW_DETAIL"). Main thread only.
/// </summary>
public class HX_CommonCoinShow : Behaviour, HX_EventCallBack
{
    public int eventID;
    public int _coinType = 6;
    public int _itemId = 2;
    public int _minWidth = 150;
    public int _fixWidth = 163;
    public GameObject? _goldIcon;
    public GameObject? _goldNum;
    public GameObject? _silverIcon;
    public GameObject? _silverNum;
    public GameObject? _copperIcon;
    public GameObject? _copperNum;
    public RectTransform? _targetRect;
    public RectTransform? _bgRect;
    public RectTransform? _goldNunRect;

    protected override void Awake()
    {
        _bgRect = Transform as RectTransform;
        _goldNunRect = _goldNum ? _goldNum!.Transform as RectTransform : null;
        _registEvent();
        var button = GameObject.GetOrAddComponent<Button>();
        if (GetComponent<Graphic>() is { } graphic) graphic.RaycastTarget = true;
        button.OnClick.AddPersistentListener(() => Dispatch("COIN_SHOW_DETAIL"));
    }

    protected override void OnEnable() => RegistItemEvent();

    protected override void Start() => RegistItemEvent();

    protected override void OnDestroy()
    {
        if (HX_EventSystem.Instance() is { } bus) bus.removeListener(eventID);
    }

    public void _registEvent() => eventID = HX_EventSystem.Instance()?.addListener2("COIN_UPDATE", this, 0) ?? 0;

    /// <summary>Asks the scripts for the amount of this widget's type and item.</summary>
    public void RegistItemEvent() => Dispatch("COIN_SHOW");

    private void Dispatch(string name) =>
        HX_EventSystem.Instance()?.dispatchMessage(name, [_coinType.ToString(CultureInfo.InvariantCulture), _itemId.ToString(CultureInfo.InvariantCulture)]);

    /// <summary>
    /// A "COIN_UPDATE" of [type, item id, value, gold text]; other types and items are not ours. A
    /// malformed one is logged and ignored, so that it never stops the bus's delivery.
    /// </summary>
    public void onGetMessage(string eventtype, List<string> data)
    {
        if (data.Count < 2 || !int.TryParse(data[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)
            || !int.TryParse(data[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int item))
        {
            Ignore(data);
            return;
        }
        if (type != _coinType || item != _itemId) return;
        if (type == 6 && item == 2)
        {
            if (data.Count < 4 || !long.TryParse(data[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long amount))
            {
                Ignore(data);
                return;
            }
            ShowMetals(amount, data[3]);
        }
        else
        {
            if (data.Count < 3)
            {
                Ignore(data);
                return;
            }
            _fixWidth = type == 6 && item == 1 ? 80 : 46;
            SetDigits(_goldNum, data[2]);
        }
        if (GameObject.ActiveInHierarchy && (!_targetRect || _targetRect!.GameObject.ActiveInHierarchy)) StartRoutine(DelaySetSize());
    }

    private static void Ignore(List<string> data) => Log.Warning("COIN_UPDATE ignored, malformed: [" + string.Join(",", data) + "]");

    private void ShowMetals(long amount, string gold)
    {
        _fixWidth = 164;
        SetDigits(_copperNum, (amount % 100).ToString(CultureInfo.InvariantCulture));
        Log.Info("goldStr:" + gold);
        string silver = (amount / 100 % 100).ToString(CultureInfo.InvariantCulture);
        if (gold != "0")
        {
            SetDigits(_goldNum, gold);
            Show(_goldIcon, _goldNum, true);
            if (amount < 100)
            {
                Show(_silverIcon, _silverNum, false);
                SetDigits(_silverNum, "0");
            }
            else
            {
                SetDigits(_silverNum, silver);
                Show(_silverIcon, _silverNum, true);
            }
        }
        else
        {
            Show(_goldIcon, _goldNum, false);
            if (_goldNunRect) _goldNunRect!.SizeDelta = new Vector2(0f, _goldNunRect.SizeDelta.Y);
            if (amount >= 100) SetDigits(_silverNum, silver);
            Show(_silverIcon, _silverNum, amount >= 100);
        }
    }

    private static void SetDigits(GameObject? digits, string text)
    {
        if (digits && digits!.GetComponent<Text>() is { } label) label.text = text;
    }

    private static void Show(GameObject? icon, GameObject? digits, bool shown)
    {
        if (icon) icon!.SetActive(shown);
        if (digits) digits!.SetActive(shown);
    }

    /// <summary>At the end of the frame, the background (and the target) as wide as the gold digits plus the fixed width, at least the minimum.</summary>
    public IEnumerator DelaySetSize()
    {
        if (!GameObject.ActiveSelf) yield break;
        yield return new WaitForEndOfFrame();
        if (!GameObject.ActiveSelf) yield break;
        float width = MathF.Max((_goldNunRect ? _goldNunRect!.SizeDelta.X : 0f) + _fixWidth, _minWidth);
        if (_bgRect) _bgRect!.SizeDelta = new Vector2(width, _bgRect.SizeDelta.Y);
        if (_targetRect) _targetRect!.SizeDelta = new Vector2(width, _targetRect.SizeDelta.Y);
    }
}
