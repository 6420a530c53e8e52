using System.Globalization;
using Engine;
using Engine.UI;
using QVFramework;

/// <summary>Registers its object and announces (rule id, object id) so that the scripts fill it; one reference per announcement, one given back at destruction.</summary>
public class HX_HelperInfo : Behaviour
{
    public int helperID;
    public int gameObjectID;

    protected override void Awake() => Announce();

    public void Refresh(int ruleId)
    {
        helperID = ruleId;
        Announce();
    }

    private void Announce()
    {
        gameObjectID = HX_StaticeHelper.genGameObjectID(GameObject);
        HX_EventSystem.Instance()?.dispatchMessage("EVENT_CREATE_HELPER_INFO_BT",
            [helperID.ToString(CultureInfo.InvariantCulture), gameObjectID.ToString(CultureInfo.InvariantCulture)]);
    }

    protected override void OnDestroy() => HX_StaticeHelper.releaseGameObject(gameObjectID);
}

/// <summary>Registers its object and announces (show id, object id) so that the scripts open the reward show; keeps its references.</summary>
public class HX_CommonRewardShow : Behaviour
{
    public int showID;
    public int gameObjectID;

    protected override void Awake() => Announce();

    protected override void Start() => Log.Info("rewardshow");

    public void Refresh(int id)
    {
        showID = id;
        Announce();
    }

    private void Announce()
    {
        gameObjectID = HX_StaticeHelper.genGameObjectID(GameObject);
        HX_EventSystem.Instance()?.dispatchMessage("EVENT_TO_OPEN_COMMON_REWARD_SHOW",
            [showID.ToString(CultureInfo.InvariantCulture), gameObjectID.ToString(CultureInfo.InvariantCulture)]);
    }
}

/// <summary>Shows the child "effectNode" only while the toggle on its object is on.</summary>
public class HX_ToggleChange : Behaviour
{
    private const string EffectNode = "effectNode";

    public GameObject? effectNodeGameObject;

    protected override void Start()
    {
        effectNodeGameObject = Transform.Find(EffectNode)?.GameObject;
        if (GetComponent<Toggle>() is { } toggle) onToggleChange(toggle.IsOn);
    }

    protected override void OnDestroy() => effectNodeGameObject = null;

    public void onToggleChange(bool isOn)
    {
        if (effectNodeGameObject) effectNodeGameObject!.SetActive(isOn);
    }

    /// <summary>Builds the standard toggle structure: Background with Checkmark (images wired to the toggle) and an empty effectNode.</summary>
    public void checkNodes()
    {
        var toggle = GameObject.GetOrAddComponent<Toggle>();
        var background = Transform.Find("Background");
        if (background is null)
        {
            background = Child(Transform, "Background");
            toggle.Graphic = Child(background, "Checkmark").GameObject.AddComponent<Image>();
            toggle.TargetGraphic = background.GameObject.AddComponent<Image>();
        }
        else if (background.Find("Checkmark") is null)
        {
            toggle.Graphic = Child(background, "Checkmark").GameObject.AddComponent<Image>();
        }
        if (Transform.Find(EffectNode) is null) Child(Transform, EffectNode);
    }

    private static Transform Child(Transform parent, string name)
    {
        var child = new GameObject(name, typeof(RectTransform)).Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalScale = Vector3.One;
        child.LocalRotation = Quaternion.Euler(0f, 0f, 0f);
        return child;
    }
}

/// <summary>The click-sound id that button and toggle listeners hand to the scripts.</summary>
public class HX_Audio : Behaviour
{
    public int audioID;
}
