using Engine;
using Engine.UI;
using QVFramework;
using Scripting;
using TextMeshKit;

/// <summary>
/// The widget family: texts and pictures of UI controls, simple controls made from scratch, input
/// fields, toggles and dropdowns, and script listeners on their events. A hookup first removes the
/// listeners that earlier run-time hookups added to the same event (template-wired ones stay), so a
/// control has at most one script listener per event. By-id listeners hold the id, not the object.
/// </summary>
public partial class HX_StaticeHelper
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static void Call(ScriptFunction? function, params object?[] args) => QVLua.callMethod(function, null, args);

    /// <summary>The UI text's text, or else the text-mesh text's (both are UI texts here).</summary>
    public static void setText(int id, string? text)
    {
        if (Live(id)?.GetComponent<Text>() is { } label) label.text = text ?? "";
    }

    /// <summary>The style number as the UI text's font style, or as the text-mesh text's style flags.</summary>
    public static void setTextFontStyle(int id, int style)
    {
        switch (Live(id)?.GetComponent<Text>())
        {
            case KitText kit: kit.Styles = (FontStyles)style; break;
            case { } label: label.FontStyle = (FontStyle)style; break;
        }
    }

    public static void setImageBySprite(int id, Sprite? sprite) => setImageBySprite(Live(id), sprite);

    /// <summary>The image's sprite, or the sprite of the button's image when the object has only a button.</summary>
    public static void setImageBySprite(GameObject? obj, Sprite? sprite)
    {
        if (Live(obj) is not { } go) return;
        var image = go.GetComponent<Image>() ?? go.GetComponent<Button>()?.Image;
        if (image is not null) image.Sprite = sprite;
    }

    public static void setImageBySprite(Transform? transform, Sprite? sprite)
    {
        if (transform && transform!.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    private static Sprite WholeSprite(Texture2D texture) => Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), Centre);

    public static void setImageByIcon(int id, Texture2D? texture) => setImageByIcon(Live(id), texture);

    public static void setImageByIcon(GameObject? obj, Texture2D? texture)
    {
        if (texture) setImageBySprite(obj, WholeSprite(texture!));
    }

    /// <summary>A nine-slice sprite of the whole texture, border left, bottom, right, top in pixels.</summary>
    public static void setImageByIcon(int id, Texture2D? texture, int x, int y, int z, int w) => setImageByIcon(Live(id), texture, x, y, z, w);

    public static void setImageByIcon(GameObject? obj, Texture2D? texture, int x, int y, int z, int w)
    {
        if (!texture) return;
        setImageBySprite(obj, Sprite.Create(texture!, new Rect(0f, 0f, texture!.Width, texture.Height), Centre, 100f, new Vector4(x, y, z, w)));
    }

    /// <summary>The picture through the blinds transition (1 all, 2 along x, 3 along y, else none), or plainly without one.</summary>
    public static void SetImageBYCEffect(int id, Texture2D? texture, int effectType) => SetImageBYCEffect(Live(id), texture, effectType);

    public static void SetImageBYCEffect(GameObject? obj, Texture2D? texture, int effectType)
    {
        if (Live(obj) is not { } go) return;
        if (go.GetComponent<BaiYeChuang>() is not { } blinds)
        {
            setImageByIcon(go, texture);
            return;
        }
        blinds.loadTex = texture;
        blinds.SetTex();
        switch (effectType)
        {
            case 1: blinds.Play(); break;
            case 2: blinds.PlayX(); break;
            case 3: blinds.PlayY(); break;
        }
    }

    /// <summary>A new registered object with an image of the whole texture at its native size.</summary>
    public static int createImage(Texture2D? texture, string? name)
    {
        int id = genGameObject(name);
        var go = getRefByObjectID(id)!;
        var image = go.AddComponent<Image>();
        if (texture)
        {
            image.Sprite = WholeSprite(texture!);
            image.SetNativeSize();
        }
        resetObject(go);
        return id;
    }

    /// <summary>A new registered "bt" with a button, the texture's image as its graphic and a white label at (50, -5).</summary>
    public static int createButton(Texture2D? texture, string? textName)
    {
        int id = genGameObject("bt");
        var go = getRefByObjectID(id)!;
        var button = go.AddComponent<Button>();
        if (texture)
        {
            var image = go.AddComponent<Image>();
            image.Sprite = WholeSprite(texture!);
            image.SetNativeSize();
            button.TargetGraphic = image;
        }
        if (textName is not null)
        {
            var label = new GameObject("New Game Object", typeof(RectTransform));
            var text = label.AddComponent<Text>();
            text.Color = Color.White;
            text.text = textName;
            label.Transform.SetParent(go.Transform, true);
            label.Transform.LocalPosition = new Vector3(50f, -5f, 0f);
        }
        resetObject(go);
        return id;
    }

    /// <summary>A standard input field of the default controls on the built-in "InputFieldBackgound" sprite.</summary>
    public static GameObject createInputFild() => DefaultControls.CreateInputField();

    public static GameObject createText() => DefaultControls.CreateText();

    private static InputField? Field(GameObject? obj) => Live(obj)?.GetComponent<InputField>();

    /// <summary>Password input only for exactly "password"; the label is refreshed.</summary>
    public static void SetInputFildType(GameObject? obj, string? type)
    {
        if (Field(obj) is { } field) field.Input = type == "password" ? InputField.InputType.Password : InputField.InputType.Standard;
    }

    /// <summary>The content type named exactly; another name changes nothing.</summary>
    public static void SetInputFildContentType(GameObject? obj, string? type)
    {
        if (Field(obj) is { } field && Enum.TryParse<InputField.ContentType>(type, false, out var content)
            && Enum.IsDefined(content) && content.ToString() == type)
            field.Content = content;
    }

    public static void SetInputFildTypeLineType(GameObject? obj, string? linetype)
    {
        if (Field(obj) is { } field && Enum.TryParse<InputField.LineType>(linetype, false, out var line)
            && Enum.IsDefined(line) && line.ToString() == linetype)
            field.Line = line;
    }

    public static string? GetInputFildString(GameObject? obj) => Field(obj)?.text;

    public static void setInputFildString(GameObject? obj, string? str)
    {
        if (Field(obj) is { } field) field.text = str ?? "";
    }

    /// <summary>On only for 1; the toggle raises its event when the state changes.</summary>
    public static void SetToggleValue(int id, int ok) => SetToggleValue(Live(id), ok == 1);

    public static void SetToggleValue(GameObject? obj, bool value)
    {
        if (Live(obj)?.GetComponent<Toggle>() is { } toggle) toggle.IsOn = value;
    }

    public static void SetToggleEnable(int id, int ok) => SetToggleEnable(Live(id), ok == 1);

    public static void SetToggleEnable(GameObject? obj, bool value)
    {
        if (Live(obj)?.GetComponent<Toggle>() is { } toggle) toggle.Enabled = value;
    }

    /// <summary>The dropdown's options become the text forms of the table's elements; option <paramref name="value"/> is selected and shown.</summary>
    public static void dropListAddOption(int id, ScriptTable? table, int value)
    {
        if (Live(id)?.GetComponent<Dropdown>() is not { } dropdown || table is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(ElementTexts(table));
        dropdown.Value = value;
        dropdown.RefreshShownValue();
    }

    /// <summary>The text forms (the scripts' own tostring) of the elements 1..n of a table.</summary>
    internal static List<string> ElementTexts(ScriptTable table)
    {
        var texts = table.State.DoString<ScriptFunction>(
            "return function(t) local r = {} for i = 1, #t do r[i] = tostring(t[i]) end return unpack(r, 1, #t) end",
            "dropListAddOption")!;
        try
        {
            using var call = texts.BeginCall();
            call.Push(table);
            call.Run();
            var result = new List<string>();
            for (int i = call.ResultCount; i > 0; i--) result.Add(call.CheckString() ?? "");
            return result;
        }
        finally
        {
            texts.Release();
        }
    }

    /// <summary>The click-sound id: the argument when not 0, else the object's <see cref="HX_Audio"/>, else 0.</summary>
    private static int AudioId(GameObject go, int audio) => audio != 0 ? audio : go.GetComponent<HX_Audio>()?.audioID ?? 0;

    /// <summary>Every click calls the function with (id, audio id); earlier run-time listeners go.</summary>
    public static void AddButtonOnClick(int id, ScriptFunction? function, int audio = 0)
    {
        if (Live(id) is not { } go) return;
        var click = go.GetOrAddComponent<Button>().OnClick;
        int audioId = AudioId(go, audio);
        click.RemoveAllListeners();
        click.AddListener(() => Call(function, id, audioId));
    }

    public static void AddButtonOnClick(GameObject? obj, ScriptFunction? function)
    {
        if (Live(obj) is not { } go) return;
        var click = go.GetOrAddComponent<Button>().OnClick;
        click.RemoveAllListeners();
        click.AddListener(() => Call(function, go));
    }

    /// <summary>Every change calls the object's toggle effect, then the function with (id, audio id, 1 or 0).</summary>
    public static void AddToggleValueChanged(int id, ScriptFunction? function, int audio = 0)
    {
        if (Live(id) is not { } go) return;
        var changed = go.GetOrAddComponent<Toggle>().OnValueChanged;
        int audioId = AudioId(go, audio);
        changed.RemoveAllListeners();
        changed.AddListener(isOn =>
        {
            if (Live(id)?.GetComponent<HX_ToggleChange>() is { } effect) effect.onToggleChange(isOn);
            Call(function, id, audioId, isOn ? 1 : 0);
        });
    }

    public static void AddToggleValueChanged(GameObject? obj, ScriptFunction? function)
    {
        if (Live(obj) is not { } go)
        {
            Engine.Log.Info(" AddToggleValueChanged gameobj is null");
            return;
        }
        var changed = go.GetOrAddComponent<Toggle>().OnValueChanged;
        changed.RemoveAllListeners();
        changed.AddListener(isOn =>
        {
            if (go && go.GetComponent<HX_ToggleChange>() is { } effect) effect.onToggleChange(isOn);
            Call(function, go, isOn);
        });
    }

    public static void AddSliderValueChanged(int id, ScriptFunction? function)
    {
        if (Live(id)?.GetComponent<Slider>() is not { } slider) return;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value => Call(function, id, (double)value));
    }

    public static void AddSliderValueChanged(GameObject? obj, ScriptFunction? function)
    {
        if (Live(obj) is not { } go || go.GetComponent<Slider>() is not { } slider) return;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value => Call(function, go, (double)value));
    }

    public static void AddInputOnValueChange(int id, ScriptFunction? function) => AddInputOnValueChange(Live(id), function);

    public static void AddInputOnValueChange(GameObject? obj, ScriptFunction? function)
    {
        if (Field(obj) is { } field) HookText(field, function);
    }

    public static void AddInputFieldValueChanged(GameObject? obj, ScriptFunction? function)
    {
        if (Live(obj) is not { } go)
        {
            Engine.Log.Info(" AddInputFieldValueChanged gameobj is null");
            return;
        }
        HookText(go.GetOrAddComponent<InputField>(), function);
    }

    private static void HookText(InputField field, ScriptFunction? function)
    {
        var go = field.GameObject;
        field.OnValueChanged.RemoveAllListeners();
        field.OnValueChanged.AddListener(text => Call(function, go, text));
    }

    public static void dropListAddChangeListerner(int id, ScriptFunction? function)
    {
        if (Live(id)?.GetComponent<Dropdown>() is not { } dropdown) return;
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(index => Call(function, id, index));
    }

    /// <summary>Drops the run-time listeners of the object's button, toggle and slider, each when present.</summary>
    public static void RemoveButtonClick(int id)
    {
        if (Live(id) is not { } go) return;
        go.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        go.GetComponent<Toggle>()?.OnValueChanged.RemoveAllListeners();
        go.GetComponent<Slider>()?.OnValueChanged.RemoveAllListeners();
    }

    public static void RemoveButtonOnClick(GameObject? obj) => Live(obj)?.GetComponent<Button>()?.OnClick.RemoveAllListeners();

    public static void RemoveToggleValueChanged(GameObject? obj) => Live(obj)?.GetComponent<Toggle>()?.OnValueChanged.RemoveAllListeners();

    public static void RemoveSliderValueChanged(GameObject? obj) => Live(obj)?.GetComponent<Slider>()?.OnValueChanged.RemoveAllListeners();

    public static void removeDropListAddChangeListerner(int id) => Live(id)?.GetComponent<Dropdown>()?.OnValueChanged.RemoveAllListeners();

    /// <summary>When the mouse is over a link of the text, calls back with the link's id and the text's world position.</summary>
    public static void checkIsClickLink(KitText? text, Camera? camera, ScriptFunction? callBack)
    {
        if (!text) return;
        int index = text!.FindIntersectingLink(Input.MousePosition, camera ? camera : null);
        if (index < 0) return;
        Call(callBack, text.LinkInfos[index].LinkId, text.Transform.Position);
    }

    public static void refreshHX_HelperInfo(int objId, int ruleId) => Live(objId)?.GetComponent<HX_HelperInfo>()?.Refresh(ruleId);

    /// <summary>Sets the coin widget's type and item, then it asks the scripts for the amount.</summary>
    public static void setCommonCoinShow(int objId, int rewardType, int id)
    {
        if (Live(objId)?.GetComponent<HX_CommonCoinShow>() is not { } coin) return;
        coin._coinType = rewardType;
        coin._itemId = id;
        coin.RegistItemEvent();
    }
}
