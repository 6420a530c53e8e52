namespace QVFramework;

/// <summary>Plugs the script manager in as the binding layer's file reader.</summary>
public class QVScriptsLoader : LuaFileUtils
{
    public IQVScripts? script;

    public QVScriptsLoader()
    {
        Instance = this;
        beZip = true;
        script = QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT) as IQVScripts;
    }

    public override byte[]? ReadFile(string fileName) => script?.readFile(fileName);
}
