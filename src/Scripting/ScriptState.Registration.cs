using System.Runtime.InteropServices;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>Registration of modules, classes, static libraries, enumerations and pre-load entries.</summary>
public sealed unsafe partial class ScriptState
{
    private enum FrameKind { Module, Class, Library, Enum, PreModule, PreLoad }

    private readonly record struct Frame(FrameKind Kind, string Path, Type? Type);

    private readonly Stack<Frame> _tableStack = new();
    private readonly Dictionary<Type, int> _metaByType = new();
    private readonly Dictionary<Type, int> _metaFallback = new();
    private readonly List<(Type Type, Type? Base)> _pendingBases = new();
    private readonly Dictionary<Type, string> _preloads = new();
    private readonly List<Type> _classTypes = new();

    /// <summary>Hidden key of a class table: the index of its type in <see cref="_classTypes"/>.</summary>
    private const string TypeKey = ".type";

    private string CurrentPath => _tableStack.Count == 0 ? "" : _tableStack.Peek().Path;

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

    /// <summary>The script name of a type: its simple name, generic instances joined by "_".</summary>
    public static string ScriptName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        foreach (Type arg in type.GetGenericArguments()) name += "_" + (arg.Namespace is { Length: > 0 } ns ? ns.Replace('.', '_') + "_" : "") + ScriptName(arg);
        return name;
    }

    /// <summary>Enters a module (created when missing); null enters the root, the global table.</summary>
    public void BeginModule(string? name)
    {
        nint L = _handle;
        if (name is null)
        {
            lua_pushvalue(L, GlobalsIndex);
            _tableStack.Push(new Frame(FrameKind.Module, "", null));
            return;
        }
        PushChildTable(name);
        _tableStack.Push(new Frame(FrameKind.Module, Join(CurrentPath, name), null));
    }

    public void EndModule() => Leave(FrameKind.Module);

    private void Leave(FrameKind kind)
    {
        if (_tableStack.Count == 0 || _tableStack.Peek().Kind != kind)
            throw new InvalidOperationException($"End{kind} without a matching Begin{kind}");
        _tableStack.Pop();
        lua_settop(_handle, -2);
        if (_tableStack.Count == 0) ResolveBases();
    }

    /// <summary>Pushes the table at name in the current table, creating it when missing.</summary>
    private void PushChildTable(string name)
    {
        nint L = _handle;
        int parent = CurrentTableIndex();
        RawGetField(L, parent, name);
        if (lua_type(L, -1) == TTable) return;
        lua_settop(L, -2);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        RawSetField(L, parent, name);
    }

    /// <summary>Begins a class table (type's objects get it as metatable), linked later to its nearest bound base.</summary>
    public void BeginClass(Type type, Type? baseType, string? name = null)
    {
        name ??= ScriptName(type);
        string path = Join(CurrentPath, name);
        PushChildTable(name);
        MakeClass(path, instances: true);
        nint L = _handle;
        lua_pushvalue(L, -1);
        int meta = luaL_ref(L, RegistryIndex);
        if (_metaByType.TryGetValue(type, out int old)) luaL_unref(L, RegistryIndex, old);
        _metaByType[type] = meta;
        _metaFallback.Clear();
        NameClassType(type);
        _pendingBases.Add((type, baseType));
        PushFunction(L, &RegistrationFunctions.ObjectToString);
        RawSetField(L, -2, "__tostring");
        _tableStack.Push(new Frame(FrameKind.Class, path, type));
    }

    public void EndClass() => Leave(FrameKind.Class);

    // the class table on top names its type, so the table itself passes where a native Type is taken
    private void NameClassType(Type type)
    {
        lua_pushnumber(_handle, _classTypes.Count);
        RawSetField(_handle, -2, TypeKey);
        _classTypes.Add(type);
    }

    /// <summary>Begins a table of static members only (no constructor, no metamethods); a given type passes as the table.</summary>
    public void BeginStaticLibrary(string name, Type? type = null)
    {
        string path = Join(CurrentPath, name);
        PushChildTable(name);
        MakeClass(path, instances: false);
        if (type is not null) NameClassType(type);
        _tableStack.Push(new Frame(FrameKind.Library, path, type));
    }

    public void EndStaticLibrary() => Leave(FrameKind.Library);

    /// <summary>Begins an enumeration: values are read-only variables, plus "IntToEnum".</summary>
    public void BeginEnum(Type type)
    {
        BeginClass(type, null, ScriptName(type));
        Frame f = _tableStack.Pop();
        _tableStack.Push(f with { Kind = FrameKind.Enum });
    }

    public void EndEnum() => Leave(FrameKind.Enum);

    private void MakeClass(string path, bool instances)
    {
        nint L = _handle;
        int t = lua_gettop(L);
        PushTraceback();
        lua_rawgeti(L, RegistryIndex, _newClassRef);
        lua_pushvalue(L, t);
        PushString(L, path);
        lua_pushboolean(L, instances ? 1 : 0);
        PushFunction(L, &NativeFunctions.Collect);
        if (lua_pcall(L, 4, 0, t + 1) != Ok) ThrowTop(t);
        lua_settop(L, t);
    }

    /// <summary>Registers a variable (field or property); either accessor may be null (read-only, write-only).</summary>
    public void RegisterVariable(string name, delegate* unmanaged<nint, int> getter, delegate* unmanaged<nint, int> setter)
    {
        nint L = _handle;
        int t = RequireClassFrame();
        int top = lua_gettop(L);
        PushTraceback();
        lua_rawgeti(L, RegistryIndex, _setVarRef);
        lua_pushvalue(L, t);
        PushString(L, name);
        if (getter != null) PushFunction(L, getter); else lua_pushnil(L);
        if (setter != null) PushFunction(L, setter); else lua_pushnil(L);
        if (lua_pcall(L, 4, 0, top + 1) != Ok) ThrowTop(top);
        lua_settop(L, top);
    }

    /// <summary>Registers a numeric constant: read like a variable without a setter, so assigning it raises an error.</summary>
    public void RegisterConstant(string name, double value)
    {
        nint L = _handle;
        int t = RequireClassFrame();
        int top = lua_gettop(L);
        PushTraceback();
        lua_rawgeti(L, RegistryIndex, _setConstRef);
        lua_pushvalue(L, t);
        PushString(L, name);
        lua_pushnumber(L, value);
        if (lua_pcall(L, 3, 0, top + 1) != Ok) ThrowTop(top);
        lua_settop(L, top);
    }

    /// <summary>The type of the class table at i (one begun with <see cref="BeginClass"/>), or null.</summary>
    internal Type? ClassTypeAt(nint L, int i)
    {
        if (lua_type(L, i) != TTable) return null;
        RawGetField(L, i, TypeKey);
        double k = lua_type(L, -1) == TNumber ? lua_tonumber(L, -1) : -1;
        lua_settop(L, -2);
        return k >= 0 && k < _classTypes.Count ? _classTypes[(int)k] : null;
    }

    private int RequireClassFrame()
    {
        if (_tableStack.Count == 0 || _tableStack.Peek().Kind is FrameKind.Module or FrameKind.PreModule or FrameKind.PreLoad)
            throw new InvalidOperationException("variables belong to a class, library or enumeration");
        return lua_gettop(_handle);
    }

    /// <summary>Begins the pre-load entries (dotted names registered when the scripts first require them).</summary>
    public void BeginPreLoad()
    {
        nint L = _handle;
        RawGetField(L, GlobalsIndex, "package");
        RawGetField(L, -1, "preload");
        lua_remove(L, -2);
        _tableStack.Push(new Frame(FrameKind.PreLoad, "", null));
    }

    /// <summary>Adds a pre-load entry: <paramref name="opener"/> runs on the first <c>require(dottedName)</c> and returns the class table.</summary>
    public void AddPreLoad(string dottedName, delegate* unmanaged<nint, int> opener, Type type)
    {
        if (_tableStack.Count == 0 || _tableStack.Peek().Kind != FrameKind.PreLoad) throw new InvalidOperationException("AddPreLoad outside BeginPreLoad");
        nint L = _handle;
        PushFunction(L, opener);
        RawSetField(L, -2, dottedName);
        _preloads[type] = dottedName;
    }

    public void EndPreLoad() => Leave(FrameKind.PreLoad);

    /// <summary>The dotted pre-load name of a type, or null.</summary>
    public string? PreLoadName(Type type) => _preloads.TryGetValue(type, out string? n) ? n : null;

    /// <summary>Enters the (dotted) namespace module for an opener's registration.</summary>
    public void BeginPreModule(string? namespaceName)
    {
        BeginModule(null);
        if (string.IsNullOrEmpty(namespaceName)) return;
        foreach (string part in namespaceName.Split('.')) BeginModule(part);
    }

    /// <summary>Leaves the opener's modules and leaves the class table of <paramref name="metaReference"/> as the one result.</summary>
    public void EndPreModule(nint L, int metaReference)
    {
        while (_tableStack.Count > 0 && _tableStack.Peek().Kind == FrameKind.Module) EndModule();
        lua_rawgeti(L, RegistryIndex, metaReference);
    }

    /// <summary>The registry reference of a bound type's class table (0 when not bound).</summary>
    public int GetMetaReference(Type type) => _metaByType.TryGetValue(type, out int r) ? r : 0;

    /// <summary>The class table of the nearest bound type of <paramref name="type"/> (default object table otherwise).</summary>
    internal int MetaOf(Type type)
    {
        if (_metaByType.TryGetValue(type, out int r)) return r;
        if (_metaFallback.TryGetValue(type, out r)) return r;
        r = 0;
        for (Type? t = type.BaseType; t is not null && r == 0; t = t.BaseType)
            _metaByType.TryGetValue(t, out r);
        if (r == 0)
        {
            foreach (Type i in type.GetInterfaces())
                if (_metaByType.TryGetValue(i, out r)) break;
        }
        if (r == 0) r = typeof(Delegate).IsAssignableFrom(type) ? DelegateMeta() : type.IsArray ? ArrayMeta() : DefaultMeta();
        _metaFallback[type] = r;
        return r;
    }

    private int _defaultMetaRef, _delegateMetaRef, _arrayMetaRef;

    /// <summary>Metatable of native objects of a type that is not bound, nor derived from a bound one.</summary>
    private int DefaultMeta() => SharedMeta(ref _defaultMetaRef, "object", static _ => { });

    /// <summary>Metatable of delegates of types that are not bound: combined and taken apart with + and -.</summary>
    private int DelegateMeta() => SharedMeta(ref _delegateMetaRef, "delegate", static s =>
    {
        s.RegisterFunction("__add", &RegistrationFunctions.DelegateAdd);
        s.RegisterFunction("__sub", &RegistrationFunctions.DelegateSub);
    });

    /// <summary>
    /// Metatable of native arrays handed to the scripts: <c>#a</c> and <c>a.Length</c> give the length,
    /// <c>a[0]</c> to <c>a[a.Length - 1]</c> the elements, as the native side counts them (a worker
    /// function reads its own record as <c>p[0]</c>); out of range gives nil. A script table passed where
    /// a native array is taken gives its elements 1..n in order (<see cref="ScriptArgs.ToArray{T}"/>):
    /// the scripts' own lists start at 1.
    /// </summary>
    private int ArrayMeta() => SharedMeta(ref _arrayMetaRef, "array", static s =>
    {
        s.RegisterFunction("__len", &RegistrationFunctions.ArrayLength);
        s.RegisterVariable("Length", &RegistrationFunctions.ArrayLength, null);
        s.RegisterVariable("this", &RegistrationFunctions.ArrayItem, null);
    });

    /// <summary>A class table made once per state for objects of no bound type: a text form and what fill adds.</summary>
    private int SharedMeta(ref int cache, string name, Action<ScriptState> fill)
    {
        if (cache != 0) return cache;
        nint L = _handle;
        int top = lua_gettop(L);
        lua_newtable(L);
        _tableStack.Push(new Frame(FrameKind.Module, "", null));
        MakeClass(name, instances: true);
        _tableStack.Pop();
        _tableStack.Push(new Frame(FrameKind.Class, name, null));
        try
        {
            RegisterFunction("__tostring", &RegistrationFunctions.ObjectToString);
            fill(this);
        }
        finally
        {
            _tableStack.Pop();
        }
        cache = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return cache;
    }

    private static int Depth(Type type)
    {
        int depth = 0;
        for (Type? t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>Links every class whose nearest bound base is now known.</summary>
    private void ResolveBases()
    {
        nint L = _handle;
        // bases before the classes derived from them: a class copies its base's metamethods (__eq,
        // __tostring) when it is linked, so the base must have its own by then
        _pendingBases.Sort((a, b) => Depth(a.Type).CompareTo(Depth(b.Type)));
        for (int i = 0; i < _pendingBases.Count; i++)
        {
            (Type type, Type? baseType) = _pendingBases[i];
            int baseRef = 0;
            for (Type? t = baseType; t is not null && baseRef == 0; t = t.BaseType)
                _metaByType.TryGetValue(t, out baseRef);
            if (baseRef == 0 && baseType is not null) continue; // its base may be bound later
            _pendingBases.RemoveAt(i--);
            if (baseRef == 0) continue;
            int top = lua_gettop(L);
            PushTraceback();
            lua_rawgeti(L, RegistryIndex, _setBaseRef);
            lua_rawgeti(L, RegistryIndex, _metaByType[type]);
            lua_rawgeti(L, RegistryIndex, baseRef);
            if (lua_pcall(L, 2, 0, top + 1) != Ok) ThrowTop(top);
            lua_settop(L, top);
        }
    }
}
