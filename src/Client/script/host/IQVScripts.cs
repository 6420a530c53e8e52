namespace QVFramework;

/// <summary>The script manager: script sources, the script state's door and lifecycle messages.</summary>
public interface IQVScripts
{
    void addSearchingPath(string path);

    bool addSearchingBundle(string bundleName, bool head);

    void doFile(string path);

    T doFile<T>(string path);

    void doString(string content);

    T doString<T>(string content);

    void postMessage(object?[] obj);

    bool init(string deafultBunld);

    bool reload();

    void clear();

    byte[]? readFile(string fileName);
}
