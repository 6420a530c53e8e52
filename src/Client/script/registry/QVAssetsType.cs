namespace QVFramework;

/// <summary>Kinds of assets, offered to the scripts (registered when they first require it).</summary>
public enum QVAssetsType
{
    _Assets_None_ = 0,
    _Assets_UI_ = 1,
    _Assets_Scene_ = 2,
    _Assets_Model_ = 3,
    _Assets_Texture_ = 4,
    _Assets_Music_ = 5,
    _Assets_Scripts_ = 6,
}
