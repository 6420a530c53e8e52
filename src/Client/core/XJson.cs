/*
 * Sets the contract for reading and writing JSON, which XJson_Node fulfils over a real node.
 * Access comes in three forms: by key, by index through Count and getAt, and on the value itself
 * through the calls without a key. The keyed getters at the end are not virtual and forward to the
 * getValue overloads, so a derived class that overrides getValue serves them too. The virtual
 * getters and setters with a type in their name do not forward, so each needs its own override.
 */
namespace QVFramework;

/// <summary>
/// An abstract JSON value with typed getters and setters by key, by index and on the value itself. The
/// base answers defaults and ignores writes, so callers never need to test for an implementation.
/// </summary>
public abstract class XJson
{
    /// <summary>
    /// XJson_Node takes the node to store from here when one value is set into another; null makes
    /// that write do nothing.
    /// </summary>
    public virtual object? getData() => null;
    public virtual bool isValid() => false;
    public virtual bool hasKey(string keyName) => false;

    public virtual bool getValue(string keyName, out int v) { v = 0; return false; }
    /// <summary>
    /// The result is false even though v holds the caller's default, so a caller can use v without
    /// testing the result.
    /// </summary>
    public virtual bool getValue(string keyName, out int v, int defaltValue) { v = defaltValue; return false; }
    public virtual bool getValue(string keyName, out float v) { v = 0f; return false; }
    public virtual bool getValue(string keyName, out double v) { v = 0.0; return false; }
    public virtual bool getValue(string keyName, out long v) { v = 0L; return false; }
    public virtual bool getValue(string keyName, out string v) { v = string.Empty; return false; }
    public virtual bool getValue(string keyName, out bool v) { v = false; return false; }
    public virtual bool getValue(string keyName, out XJson? v) { v = null; return false; }
    /// <summary>
    /// XJson_Node does not override this overload, so there it also gives null and false; walk an
    /// array with Count and getAt instead.
    /// </summary>
    public virtual bool getValue(string keyName, out XJson[]? v) { v = null; return false; }

    public virtual void setValue(string keyName, int v) { }
    public virtual void setValue(string keyName, float v) { }
    public virtual void setValue(string keyName, double v) { }
    public virtual void setValue(string keyName, long v) { }
    public virtual void setValue(string keyName, string v) { }
    public virtual void setValue(string keyName, bool v) { }
    public virtual void setValue(string keyName, XJson v) { }
    public virtual void setValue(string keyName, XJson[] v) { }

    /// <summary>
    /// These do not call setValue: a class that overrides only setValue would still drop writes
    /// made through them.
    /// </summary>
    public virtual void setIntValue(string keyName, int v) { }
    public virtual void setFloatValue(string keyName, float v) { }
    public virtual void setDoubleValue(string keyName, double v) { }
    public virtual void setLongValue(string keyName, long v) { }
    public virtual void setStringValue(string keyName, string v) { }
    public virtual void setBoolValue(string keyName, bool v) { }
    public virtual void setJsonValue(string keyName, XJson v) { }
    public virtual void setAarryValue(string keyName, XJson[] v) { }

    public virtual int getIntValue(string keyName) => 0;
    public virtual float getFloatValue(string keyName) => 0f;
    public virtual double getDoubleValue(string keyName) => 0.0;
    public virtual long getLongValue(string keyName) => 0L;
    public virtual string getStringValue(string keyName) => string.Empty;
    public virtual bool getBoolValue(string keyName) => false;
    public virtual XJson? getJsonValue(string keyName) => null;
    public virtual XJson? getAarryValue(string keyName) => null;

    public virtual int getInt() => 0;
    public virtual double getDouble() => 0.0;
    public virtual float getFloat() => 0f;
    public virtual long getLong() => 0L;
    public virtual bool getBool() => false;
    public virtual string getString() => string.Empty;
    public virtual XJson[]? getAarry() => null;

    public virtual void setInt(int v) { }
    public virtual void setDouble(double v) { }
    public virtual void setFloat(float v) { }
    public virtual void setLong(long v) { }
    public virtual void setBool(bool v) { }
    public virtual void setString(string v) { }
    public virtual void setAarry(XJson[] v) { }

    public virtual int Count() => 0;
    public virtual XJson? getAt(int index) => null;
    public virtual void Add(XJson json) { }
    /// <summary>
    /// The text of an empty object, so that the output still parses as JSON.
    /// </summary>
    public virtual string ToJson() => "{ }";

    /// <summary>
    /// The out variable's type picks the getValue overload. These differ from the virtual methods
    /// of the same name without a parameter, which read the value itself rather than a child.
    /// </summary>
    public int getInt(string keyName) => getValue(keyName, out int v) ? v : 0;
    public double getDouble(string keyName) => getValue(keyName, out double v) ? v : 0.0;
    public float getFloat(string keyName) => getValue(keyName, out float v) ? v : 0f;
    public long getLong(string keyName) => getValue(keyName, out long v) ? v : 0L;
    public bool getBool(string keyName) => getValue(keyName, out bool v) && v;
    public string getString(string keyName) => getValue(keyName, out string v) ? v : string.Empty;
    public XJson? getJson(string keyName) => getValue(keyName, out XJson? v) ? v : null;
}
