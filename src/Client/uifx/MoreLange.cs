using Engine;
using Engine.UI;

namespace MoreLange;

/// <summary>Languages of the template texts.</summary>
public enum LanEnum
{
    zh = 1,
    en = 2,
    hk = 3,
}

/// <summary>The text table file: every text id in the three languages.</summary>
[Serializable]
public class MultiLanguageList
{
    public MultiLanguageLan[]? lan;
}

/// <summary>One text id in the three languages.</summary>
[Serializable]
public class MultiLanguageLan
{
    public int id;
    public string zh = "";
    public string en = "";
    public string hk = "";
}

/// <summary>The template list file: which text objects of which template show which text id.</summary>
[Serializable]
public class PrefabLauangeObjList
{
    public List<PrefabLauangeObj> objList = [];
}

/// <summary>The text objects of one template instance (a direct child of the switching object).</summary>
[Serializable]
public class PrefabLauangeObj
{
    public string preName = "";
    public List<PrefabLauangePathLan> lanList = [];

    public PrefabLauangeObj() { }

    public PrefabLauangeObj(string preName, List<PrefabLauangePathLan> lanList)
    {
        this.preName = preName;
        this.lanList = lanList;
    }
}

/// <summary>A text object below a template instance, by its slash-separated path, and its text id.</summary>
[Serializable]
public class PrefabLauangePathLan
{
    public string path = "";
    public int lan;

    public PrefabLauangePathLan() { }

    public PrefabLauangePathLan(string path, int lan)
    {
        this.path = path;
        this.lan = lan;
    }
}

/// <summary>
/// Switches the fixed texts of the template instances under its object between languages, from two
/// JSON files under the application data directory ("game_platform/morelanguage/PrefabLuange.json"
/// and "multiLanguage.json"). The table is built at the first switch and kept; files that cannot be
/// read, are not valid or repeat an id, template or path log an error, change no text and are read
/// again at the next switch.
/// </summary>
public class MoreLange : Behaviour
{
    public Dictionary<string, Dictionary<string, MultiLanguageLan>>? mLanDict;
    public Font?[]? FontList;
    public string mPrePath = "";
    public string mMultiPath = "";

    protected override void Start()
    {
        string dir = QVFramework.QVPath.dataPath.Length > 0 ? QVFramework.QVPath.dataPath : Application.DataPath;
        mPrePath = dir + "/game_platform/morelanguage/PrefabLuange.json";
        mMultiPath = dir + "/game_platform/morelanguage/multiLanguage.json";
        mLanDict = [];
    }

    public void DoLan(LanEnum pType) => CheckLanguage(pType);

    public void CheckLanguage(LanEnum lanType)
    {
        mLanDict ??= [];
        if (mLanDict.Count == 0)
        {
            try
            {
                AddLanDict();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                mLanDict.Clear();
                Log.Error("MoreLange: " + e.Message);
                return;
            }
        }
        var font = (int)lanType - 1 is int k && FontList is not null && k >= 0 && k < FontList.Length && FontList[k] ? FontList[k] : null;
        foreach (Transform child in Transform)
        {
            if (!mLanDict.TryGetValue(child.Name, out var paths)) continue;
            foreach (var (path, record) in paths)
            {
                var found = child.Find(path);
                if (found is null) continue;
                string value = GetLan(record, lanType);
                if (found.GameObject.GetComponent<Text>() is { } text)
                {
                    text.text = value;
                    // a text-mesh text keeps its font
                    if (font is not null && text is not TextMeshKit.KitText) text.Font = font;
                }
                if (found.GameObject.GetComponent<TextMesh>() is { } mesh) mesh.Text = value;
            }
        }
    }

    public string GetLan(MultiLanguageLan lan, LanEnum lanType) => lanType switch
    {
        LanEnum.zh => lan.zh,
        LanEnum.en => lan.en,
        LanEnum.hk => lan.hk,
        _ => "",
    };

    /// <summary>Builds the table from both files; a path whose id the text table lacks is dropped.</summary>
    public void AddLanDict()
    {
        var pre = ReadPreLan();
        var multi = ReadMultiLan();
        var built = new Dictionary<string, Dictionary<string, MultiLanguageLan>>();
        foreach (var (preName, paths) in pre)
        {
            var map = new Dictionary<string, MultiLanguageLan>();
            foreach (var (path, id) in paths)
                if (multi.TryGetValue(id, out var record)) map[path] = record;
            if (map.Count > 0) built[preName] = map;
        }
        mLanDict ??= [];
        mLanDict.Clear();
        foreach (var (k, v) in built) mLanDict[k] = v;
    }

    public Dictionary<string, Dictionary<string, int>> ReadPreLan()
    {
        var list = Read<PrefabLauangeObjList>(mPrePath);
        var result = new Dictionary<string, Dictionary<string, int>>();
        foreach (var obj in list.objList ?? [])
        {
            var paths = new Dictionary<string, int>();
            foreach (var p in obj.lanList ?? [])
                if (!paths.TryAdd(p.path, p.lan)) throw new FormatException($"{mPrePath}: path \"{p.path}\" repeated in \"{obj.preName}\"");
            if (!result.TryAdd(obj.preName, paths)) throw new FormatException($"{mPrePath}: template \"{obj.preName}\" repeated");
        }
        return result;
    }

    public Dictionary<int, MultiLanguageLan> ReadMultiLan()
    {
        string json = File.ReadAllText(mMultiPath);
        Log.Info(json);
        var list = Parse<MultiLanguageList>(mMultiPath, json);
        if (list.lan is null) throw new FormatException(mMultiPath + ": no \"lan\" list");
        var result = new Dictionary<int, MultiLanguageLan>();
        foreach (var record in list.lan)
            if (record is not null && !result.TryAdd(record.id, record)) throw new FormatException($"{mMultiPath}: id {record.id} repeated");
        return result;
    }

    private static T Read<T>(string path) => Parse<T>(path, File.ReadAllText(path));

    private static T Parse<T>(string path, string json) =>
        JsonUtility.FromJson<T>(json) ?? throw new FormatException(path + ": not a valid JSON object");
}
