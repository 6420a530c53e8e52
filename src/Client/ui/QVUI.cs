/*
 * Connects UI views to script tables. Awake puts a view into the static registry and wires its
 * listed controls; callers then address it by id through static methods, which do nothing or
 * answer -1 or 0 when the id has no live view. attachScript binds a table, after which control
 * events run through Raise to the table's functions. detachScript undoes the binding while the
 * view stays registered, and OnDestroy cuts the links to parent and children and frees the
 * registry slot.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Scripting;

namespace QVFramework.FastUI;

/// <summary>
/// The component on the root of a UI template: an id in the process-wide view registry, the control
/// lists the template declares, one bound script table, and control events turned into calls of the
/// table's functions named by a prefix and the control's name ("OnButton_Close"). Main thread only.
/// </summary>
public partial class QVUI : EventDelegateBase
{
    public const int ARRAY_INCREASE_LENGTH = 64;
    public const int DEFAULT_BTN_SE = 1010078;
    public const int DEFAULT_PAGE_SE = 2000001;

    /// <summary>
    /// The index of a view in this array is its id, and null marks a free slot. Freed slots are
    /// handed out again, so an id held after its view is gone may later name another view.
    /// </summary>
    private static QVUI?[] allUIs = new QVUI?[ARRAY_INCREASE_LENGTH];

    // Run-time state: a copied template registers afresh instead of sharing its original's slot.
    [NonSerialized] public int id = -1;
    /// <summary>
    /// The position in this list is the childId that CopyChild takes, so reordering it changes
    /// which child a caller copies.
    /// </summary>
    public List<QVUI>? childList = [];
    public QVUI? parent;
    public Material? replaceMat;

    public Canvas?[]? panels;
    public CanvasGroup?[]? widgets;
    public Button?[]? buttons;
    public Text?[]? labels;
    public Image?[]? images;
    public RawImage?[]? textures;
    public Toggle?[]? toggles;
    public ScrollRect?[]? scrollViews;
    /// <summary>The view's loop scroll lists; attaching a table installs their callbacks.</summary>
    public UIBehaviour?[]? loopScrollViews;
    public InputField?[]? inputFields;
    public Slider?[]? sliders;
    public HorizontalOrVerticalLayoutGroup?[]? layoutLists;
    public GridLayoutGroup?[]? grids;
    public RectTransform?[]? rectTransforms;
    public UIEffect?[]? particleRenders;
    public ImageSwitcher?[]? imageSwitchers;
    public AnimationText?[]? animationText;
    public HeadBar?[]? headbars;
    public FullscreenBackground?[]? fullscreenBgs;
    public GraphicRaycaster?[]? raycasters;

    /// <summary>
    /// Handlers found for buttons, keyed by the control. attachScript empties it so that functions
    /// of an earlier table are not called for the new one.
    /// </summary>
    [NonSerialized] public ScriptHandlerCache<Component>? luaBtnFuncKV;
    [NonSerialized] public ScriptHandlerCache<Component>? luaToggleValueChangedFuncKV;
    [NonSerialized] public ScriptHandlerCache<Component>? luaSliderValueChangedFuncKV;
    [NonSerialized] public ScriptHandlerCache<Component>? luaLoopScrollRectFuncKV;
    [NonSerialized] public ScriptHandlerCache<Component>? luaLoopCenterChildFuncKV;
    [NonSerialized] public ScriptHandlerCache<GameObject>? luaGameObjectFuncKV;
    [NonSerialized] public ScriptFunction? soundPlayFunc;
    /// <summary>
    /// Run each time the view is disabled, after the base class has handled the event; null means
    /// nothing to run.
    /// </summary>
    [NonSerialized] public Action? disableFunc;

    public QVUI()
    {
        // These two caches exist from the start; the others stay null until Raise first needs them
        // and gets them through the same handlerCache call.
        handlerCache(ref luaBtnFuncKV);
        handlerCache(ref luaGameObjectFuncKV);
    }

    internal static int RegistrySize => allUIs.Length;

    /// <summary>Empties the registry (a reset of the client, and tests).</summary>
    internal static void ResetRegistry() => allUIs = new QVUI?[ARRAY_INCREASE_LENGTH];

    // Registry

    public static int AddUI(QVUI ui)
    {
        // Takes the lowest free slot. With all 64 slots in use the search gives -1, the new view
        // gets id 64 and the array grows to 128.
        int slot = Array.IndexOf(allUIs, null);
        if (slot < 0)
        {
            slot = allUIs.Length;
            Array.Resize(ref allUIs, allUIs.Length + ARRAY_INCREASE_LENGTH);
        }
        allUIs[slot] = ui;
        ui.id = slot;
        return slot;
    }

    public static void RemoveUI(int uiId)
    {
        if (uiId < 0 || uiId >= allUIs.Length) return;
        // The view must forget its id before the slot is freed, or it would go on naming a slot
        // that another view can take.
        if (allUIs[uiId] is { } ui) ui.id = -1;
        allUIs[uiId] = null;
    }

    public static QVUI? GetUI(int uiId) => uiId < 0 || uiId >= allUIs.Length ? null : allUIs[uiId];

    /// <summary>
    /// Adds the engine object's own truth test to the null check, so a reference that is still
    /// registered but tests false is treated like an unknown id.
    /// </summary>
    private static QVUI? Live(int uiId) => GetUI(uiId) is { } ui && ui ? ui : null;

    public static void DestroyUI(int uiId)
    {
        if (Live(uiId) is { } ui) DestroyImmediate(ui.GameObject);
    }

    public static void SetUIVisible(int uiId, bool b) => Live(uiId)?.GameObject.SetActive(b);

    public static int Copy(int uiId)
    {
        if (Live(uiId) is not { } ui) return -1;
        var clone = Instantiate(ui.GameObject).GetComponent<QVUI>()!;
        // If Awake already ran during Instantiate, the clone has its id. Otherwise it is
        // registered here, and Awake skips that step later because it also checks for a negative
        // id.
        if (clone.id < 0) AddUI(clone);
        return clone.id;
    }

    public static int CopyChild(int uiId, int childId)
    {
        // Ends with -1 for an unknown view, a missing child list or a childId outside 0 to Count -
        // 1; an empty entry does the same below.
        if (Live(uiId) is not { } ui || ui.childList is not { } children || childId < 0 || childId >= children.Count) return -1;
        var child = children[childId];
        if (child is null || !child) return -1;
        var t = child.Transform;
        var clone = Instantiate(child.GameObject, t.Parent).GetComponent<QVUI>()!;
        var ct = clone.Transform;
        // The clone sits under the same parent transform as its source and gets the same local
        // pose. The view's childList is left as it was, so the clone has to be reached by the id
        // returned.
        ct.LocalPosition = t.LocalPosition;
        ct.LocalScale = t.LocalScale;
        ct.LocalRotation = t.LocalRotation;
        if (clone.id < 0) AddUI(clone);
        return clone.id;
    }

    public static void SetUILayerNameAndOrder(int uiId, string layer, int order) => Live(uiId)?.SetLayerNameAndOrder(layer, order);

    public static void SetUIInputEnable(int uiId, bool b) => Live(uiId)?.SetInputEnable(b);

    /// <summary>Fits a view of the given design size to the screen's proportions; answers the inset on each side.</summary>
    public static float ScreenAdaptation(int uid, bool fixedSize, float width, float height)
    {
        if (Live(uid) is not { } ui || !fixedSize || ui.Transform is not RectTransform rect) return 0f;
        // The offsets start from the view's own scale: at scale 0.8 and width 1280 they are -128
        // and 128, which makes the rectangle larger to make up for the scale. At scale 1 they
        // start at zero.
        float s = rect.LocalScale.X;
        float c = (float)Screen.Width / Screen.Height, r = width / height;
        var min = new Vector2(-(1 - s) * width / 2, -(1 - s) * height / 2);
        var max = new Vector2((1 - s) * width / 2, (1 - s) * height / 2);
        float result;
        if (c > r)
        {
            // The screen is wider than the design, so the sides are inset. A 1280 by 720 design on
            // a 2400 by 1080 screen gives c / r = 1.25 and an inset of 0.25 * 1280 * 0.5 = 160 at
            // scale 1, or 200 at scale 0.8.
            result = (c / r - 1) * width * 0.5f / s;
            min.X += result;
            max.X -= result;
        }
        else
        {
            // The same sum for a screen that is taller than the design, inset at top and bottom;
            // equal proportions also come here and give 0.
            result = (r / c - 1) * height * 0.5f / s;
            min.Y += result;
            max.Y -= result;
        }
        rect.OffsetMin = min;
        rect.OffsetMax = max;
        return result;
    }

    public static void SetReplaceMaterial(int uiId, string matName, bool b)
    {
        if (Live(uiId) is not { } ui || ui.replaceMat is not { } mat || !mat) return;
        foreach (var g in ui.GameObject.GetComponentsInChildren<Graphic>(true))
        {
            var current = g.Material;
            // A graphic with a special material of its own matches neither test and keeps it.
            // Testing for the replacement as well lets a later call with false find the graphics
            // that were switched and clear them.
            if (current == g.DefaultMaterial || current == mat) g.Material = b ? mat : null!;
        }
    }

    /// <summary>The object's view (added when missing), bound to the table.</summary>
    public static new QVUI link(GameObject obj, ScriptTable table, bool callawake)
    {
        var ui = obj.GetOrAddComponent<QVUI>();
        ui.attachScript(table, callawake);
        return ui;
    }

    // Binding

    public override void attachScript(ScriptTable? table, bool callawake)
    {
        if (ScriptRefs.IsNone(table)) throw new ArgumentException("a view needs a script table to attach", nameof(table));
        luaBtnFuncKV?.ReleaseAll();
        if (loopScrollViews is not null)
        {
            foreach (var list in loopScrollViews)
                if (list is not null && list) LoopListViewAdapter.Attach(list, this);
        }
        // Written before the base call so that script code run from there can already read the id.
        // It is -1 if the view has not been registered yet.
        ScriptRefs.SetField(table, "UI_ID", id);
        base.attachScript(table, callawake);
    }

    public override void detachScript(bool callDestroy)
    {
        if (!hasScript()) return;
        // Kept in a local because the table's fields are still written after the destroy function
        // has run, whatever that function did to the binding.
        var table = mScriptTable;
        try
        {
            if (callDestroy) QVLua.callMethod(mDestroyFunction, table);
        }
        finally
        {
            // Runs even if the destroy function throws, so the table does not keep pointing at a
            // view it is no longer bound to. The fields are cleared before releaseScript lets the
            // table go.
            ScriptRefs.SetField(table, QVConfig._SCRIPT_BEHAVIOUR_NAME_, null);
            ScriptRefs.SetField(table, "UI_ID", -1);
            releaseScript();
        }
    }

    // Layers, order and input

    public void SetLayerAndOrder(int layer, int order) => SetSorting(c => c.SortingLayerId = layer, e => e.sortingLayerID = layer, order);

    public void SetLayerNameAndOrder(string layer, int order) => SetSorting(c => c.SortingLayerName = layer, e => e.sortingLayerName = layer, order);

    private void SetSorting(Action<Canvas> canvasLayer, Action<UIEffect> effectLayer, int order)
    {
        if (panels is null || panels.Length == 0) return;
        // The first panel's old order is the base from which the others keep their distance, so it
        // is read before the loop overwrites it. Panels at 10, 12 and 15 with an effect at 13,
        // moved to order 100, end at 100, 102, 105 and 103. A view without panels returns above
        // and leaves its effects alone too.
        int a = panels[0] is { } first && first ? first.SortingOrder : 0;
        foreach (var c in panels)
        {
            if (c is null || !c) continue;
            canvasLayer(c);
            c.SortingOrder = order + (c.SortingOrder - a);
        }
        if (particleRenders is null) return;
        foreach (var e in particleRenders)
        {
            if (e is null || !e) continue;
            effectLayer(e);
            e.sortingOrder = order + (e.sortingOrder - a);
            e.InitSortingOrder();
        }
    }

    /// <summary>
    /// Works on the raycasters alone, so the interactable state of single controls is not changed.
    /// </summary>
    public void SetInputEnable(bool b)
    {
        if (raycasters is null) return;
        foreach (var r in raycasters)
            if (r is not null && r) r.Enabled = b;
    }

    public void ButtonSoundPlay(int soundId)
    {
        if (!hasScript()) return;
        // The function is looked up on the first sound and kept until OnDestroy releases it; a
        // lookup that finds nothing is repeated at the next sound.
        if (ScriptRefs.IsNone(soundPlayFunc)) soundPlayFunc = getFunction("playSE");
        if (ScriptRefs.IsNone(soundPlayFunc)) return;
        // Zero or a negative id means the default button sound, which is why callers pass -1 when
        // they have no sound of their own.
        Call(soundPlayFunc, [soundId > 0 ? soundId : DEFAULT_BTN_SE]);
    }

    // Control entry points

    private const int NoSound = int.MinValue;

    /// <summary>
    /// Looks the control's handler up once per cache, plays the sound (unless <see cref="NoSound"/>)
    /// and calls the handler with the table first.
    /// </summary>
    private void Raise<TKey>(ref ScriptHandlerCache<TKey>? cache, TKey key, string prefix, string? name, int sound, object?[] args)
        where TKey : notnull
    {
        if (!hasScript()) return;
        var func = handlerCache(ref cache).Find(mScriptTable, key, prefix, name);
        // A control without a handler in the table stays silent as well, since this return comes
        // before the sound.
        if (ScriptRefs.IsNone(func)) return;
        if (sound != NoSound) ButtonSoundPlay(sound);
        Call(func, args);
    }

    /// <summary>
    /// The element id goes last, after the other arguments: a toggle cell that is on, with data
    /// index 3 and element id 7, passes true, 3, 7. Without the tag the list is simply one shorter.
    /// </summary>
    private static object?[] WithElementId(Component control, params object?[] args)
    {
        var element = control.GetComponent<QVUIElementId>();
        return element is null ? args : [.. args, element.id];
    }

    private static string Pick(string? callName, Component control) =>
        string.IsNullOrEmpty(callName) ? control.GameObject.Name : callName;

    public void ButtonCall(Button btn) =>
        Raise(ref luaBtnFuncKV, btn, "OnButton_", btn.GameObject.Name, -1, WithElementId(btn));

    /// <summary>A template cell's button: the cell's call name, sound and data index.</summary>
    public void ButtonCellCall(ButtonCell cell)
    {
        if (cell is null || !cell) return;
        var btn = cell.btn ? cell.btn! : cell.GetComponent<Button>();
        if (btn is null || !btn) return;
        // The data index is passed as it stands here, unlike in LoopRectButtonCall, which adds
        // one.
        Raise(ref luaBtnFuncKV, btn, "OnButton_", Pick(cell.callName, btn), cell.soundId, WithElementId(btn, cell.dataIndex));
    }

    /// <summary>A button inside a loop list cell, with the cell its <see cref="LoopScrollButton"/> links it to.</summary>
    public void LoopRectButtonCall(Button btn)
    {
        // A linked cell supplies the name, the sound and two arguments, with the data index raised
        // by one, so index 0 reaches the script as 1. Without a cell the handler gets just the
        // table.
        var cell = btn.GetComponent<LoopScrollButton>()?.cell;
        if (cell is not null && cell)
            Raise(ref luaBtnFuncKV, btn, "OnButton_", Pick(cell.callName, btn), cell.soundId, [cell.transIndex, cell.dataIndex + 1]);
        else
            Raise(ref luaBtnFuncKV, btn, "OnButton_", btn.GameObject.Name, -1, []);
    }

    public void ToggleCall(Toggle tog) =>
        Raise(ref luaToggleValueChangedFuncKV, tog, "OnToggle_", tog.GameObject.Name, -1, WithElementId(tog, tog.IsOn));

    /// <summary>A template cell's toggle: the cell's call name, sound and data index after the on state.</summary>
    public void ToggleCellCall(ToggleCell cell)
    {
        if (cell is null || !cell) return;
        var tog = cell.tog ? cell.tog! : cell.GetComponent<Toggle>();
        if (tog is null || !tog) return;
        Raise(ref luaToggleValueChangedFuncKV, tog, "OnToggle_", Pick(cell.callName, tog), cell.soundId, WithElementId(tog, tog.IsOn, cell.dataIndex));
    }

    /// <summary>
    /// NoSound keeps the slider silent while its value changes. The value is widened to double
    /// before it goes to the script.
    /// </summary>
    public void SliderCall(Slider slider) =>
        Raise(ref luaSliderValueChangedFuncKV, slider, "OnSlider_", slider.GameObject.Name, NoSound, WithElementId(slider, (double)slider.Value));

    /// <summary>
    /// The handler gets three arguments after the table when there is a cell, but p alone when
    /// there is none, so it has to tell the two cases apart.
    /// </summary>
    public void OnScrollCellIndexChange(LoopScrollRect scroll, LoopScrollCell? cell, int p) =>
        Raise(ref luaLoopScrollRectFuncKV, scroll, "OnScrollCellIndexChange_", scroll.GameObject.Name, NoSound,
            cell is not null && cell ? [cell.transIndex, cell.dataIndex + 1, p] : [p]);

    /// <summary>
    /// Both numbers are raised by one for the script: 0 and 4 arrive as 1 and 5.
    /// </summary>
    public void OnCenterChildFocus(LoopScrollRect scroll, int t, int d) =>
        Raise(ref luaLoopCenterChildFuncKV, scroll, "OnCenterChildFocus_", scroll.GameObject.Name, NoSound, [t + 1, d + 1]);

    public void Passthrough(GameObject go) =>
        Raise(ref luaGameObjectFuncKV, go, "OnPassthrough_", go.Name, NoSound, []);

    // Lifecycle

    protected override void Awake()
    {
        base.Awake();
        // Copy and CopyChild may have registered the view before Awake runs; a second AddUI would
        // leave it in two slots.
        if (id < 0) AddUI(this);
        WireControls();
    }

    /// <summary>
    /// Our templates carry no listener lists, so the view wires the controls it declares to its entry
    /// points itself, once, when it is created. A control that is a cell, or linked to a loop list
    /// cell, wires itself to the view around it instead.
    /// </summary>
    private void WireControls()
    {
        if (buttons is not null)
            foreach (var b in buttons)
                if (b is not null && b && !b.GetComponent<ButtonCell>() && !b.GetComponent<LoopScrollButton>()) { var btn = b; btn.OnClick.AddListener(() => ButtonCall(btn)); }
        // The value carried by the event is ignored; ToggleCall reads IsOn itself when it runs.
        if (toggles is not null)
            foreach (var t in toggles)
                if (t is not null && t && !t.GetComponent<ToggleCell>()) { var tog = t; tog.OnValueChanged.AddListener(_ => ToggleCall(tog)); }
        if (sliders is not null)
            foreach (var s in sliders)
                if (s is not null && s) { var slider = s; slider.OnValueChanged.AddListener(_ => SliderCall(slider)); }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        disableFunc?.Invoke();
    }

    protected override void OnDestroy()
    {
        raycasters = null;
        panels = null; widgets = null; buttons = null; labels = null; images = null; textures = null; toggles = null;
        scrollViews = null; loopScrollViews = null; inputFields = null; sliders = null; layoutLists = null; grids = null;
        rectTransforms = null; particleRenders = null; imageSwitchers = null; animationText = null; headbars = null;
        QVLua.safeRelease(ref soundPlayFunc);
        if (parent is not null)
        {
            // Taken out of the parent's list so that CopyChild cannot pick a destroyed child; the
            // list is already null if the parent was destroyed first.
            parent.childList?.Remove(this);
            parent = null;
        }
        if (childList is not null)
        {
            // A child that has since been given another parent keeps that link.
            foreach (var child in childList)
                if (child is not null && ReferenceEquals(child.parent, this)) child.parent = null;
            childList = null;
        }
        // Must come before base.OnDestroy, while hasScript can still tell that a table is bound,
        // so the script sees -1 instead of a stale id.
        if (hasScript()) ScriptRefs.SetField(mScriptTable, "UI_ID", -1);
        base.OnDestroy();
        luaBtnFuncKV = luaToggleValueChangedFuncKV = luaSliderValueChangedFuncKV = luaLoopScrollRectFuncKV = luaLoopCenterChildFuncKV = null;
        luaGameObjectFuncKV = null;
        // Last, because RemoveUI sets the id back to -1 and frees the slot for the next view.
        if (id >= 0) RemoveUI(id);
    }
}
