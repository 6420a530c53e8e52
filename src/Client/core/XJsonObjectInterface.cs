namespace QVFramework;

/// <summary>An object that fills itself from a JSON value.</summary>
public interface XJsonObjectInterface
{
    bool fromJson(XJson json);
}
