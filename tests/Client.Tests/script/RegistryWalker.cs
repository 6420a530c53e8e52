/*
 * Lists, as text, what binding the registry adds to a new script state, so that tests can compare
 * it with a written list. The steps depend on their order: a snapshot of the globals and pre-load
 * names, then a call hook that notes class paths, then the bind, then the walk, which leaves out
 * what the snapshot holds. The script chunks hand data to each other through the globals __before,
 * __preBefore and __classOrder, and these are cleared before the walk so that they do not appear
 * in the listing.
 */
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>
/// Binds the registry into a fresh state and lists, from a script, what it added (the listing format
/// of RegistryListing.txt), with the order in which the class tables were made.
/// </summary>
internal static class RegistryWalker
{
    // Walks what Bind added to a fresh state: new globals and new pre-load entries. Keys are sorted, so
    // the listing depends on the surface only, not on table order.
    private const string Walker = """
        local HIDDEN = { [".name"] = true, [".get"] = true, [".set"] = true, [".base"] = true,
          [".iget"] = true, [".iset"] = true, [".type"] = true, [".const"] = true, __index = true, __newindex = true, __gc = true }
        local out, seen = {}, {}
        local function add(s) out[#out + 1] = s end
        local function sorted(t)
          local ks = {}
          for k in pairs(t) do if type(k) == "string" and not HIDDEN[k] then ks[#ks + 1] = k end end
          table.sort(ks)
          return ks
        end
        local walk
        local function walkclass(t, path)
          local kind = rawget(t, "IntToEnum") and "enum" or (rawget(t, "__index") and "class" or "library")
          local line = kind .. " " .. path
          if rawget(t, ".name") ~= path then line = line .. " named " .. tostring(rawget(t, ".name")) end
          local base = rawget(t, ".base")
          if base then line = line .. " : " .. rawget(base, ".name") end
          add(line)
          local get, set, consts = rawget(t, ".get") or {}, rawget(t, ".set") or {}, rawget(t, ".const") or {}
          local vars = {}
          for k in pairs(get) do if consts[k] == nil then vars[k] = true end end
          for k in pairs(set) do vars[k] = true end
          for _, k in ipairs(sorted(vars)) do
            local access = (get[k] and "r" or "") .. (set[k] and "w" or "")
            if kind == "enum" then add("  value " .. k .. " = " .. tostring(t.ToInt(t[k])))
            else add("  variable " .. k .. " " .. access) end
          end
          local nested, members = {}, {}
          for k, v in pairs(t) do members[k] = v end
          for k, v in pairs(consts) do members[k] = v end
          for _, k in ipairs(sorted(members)) do
            local v = members[k]
            if type(v) == "function" then add("  function " .. k)
            elseif type(v) == "number" then add("  constant " .. k .. " = " .. string.format("%.17g", v))
            elseif type(v) == "table" then nested[#nested + 1] = k
            else add("  " .. type(v) .. " " .. k) end
          end
          for _, k in ipairs(nested) do walk(rawget(t, k), path .. "." .. k) end
        end
        function walk(t, path)
          if seen[t] then add("same " .. path .. " as " .. seen[t]) return end
          seen[t] = path
          if rawget(t, ".name") ~= nil then return walkclass(t, path) end
          add("module " .. path)
          local nested = {}
          for _, k in ipairs(sorted(t)) do
            local v = rawget(t, k)
            if type(v) == "table" then nested[#nested + 1] = k
            else add("  " .. type(v) .. " " .. k) end
          end
          for _, k in ipairs(nested) do walk(rawget(t, k), path == "" and k or path .. "." .. k) end
        end
        return function(before, preBefore)
          local root = {}
          for k, v in pairs(_G) do if before[k] ~= v then root[k] = v end end
          walk(root, "")
          local pre = {}
          for k in pairs(package.preload) do if not preBefore[k] then pre[#pre + 1] = k end end
          table.sort(pre)
          for _, name in ipairs(pre) do
            add("preload " .. name)
            local t = require(name)
            seen[t] = nil
            walkclass(t, name)
          end
          return table.concat(out, "\n")
        end
        """;

    // Records the path of every class table as the binding layer makes it, in order.
    private const string OrderRecorder = """
        local newclass
        for _, v in pairs(debug.getregistry()) do
          if type(v) == "table" and type(rawget(v, "newclass")) == "function" then newclass = rawget(v, "newclass") end
        end
        __classOrder = {}
        debug.sethook(function()
          if debug.getinfo(2, "f").func == newclass then
            local _, path = debug.getlocal(2, 2)
            __classOrder[#__classOrder + 1] = path
          end
        end, "c")
        """;

    /// <summary>
    /// The listing starts with "module " and an empty path, which stands for the table of new
    /// globals. Members follow their owner with two leading spaces, and nested tables come after
    /// them under a dotted path.
    /// </summary>
    public static (string Listing, IReadOnlyList<string> ClassOrder) BindAndList()
    {
        using var state = new ScriptState();
        // The snapshot keeps the values of the globals as well as their names, so a global that
        // Bind replaces counts as new. A table that was there before and only gains members is
        // left out. For pre-loads the name alone decides.
        state.DoString("""
            __before, __preBefore = {}, {}
            for k, v in pairs(_G) do __before[k] = v end
            for k in pairs(package.preload) do __preBefore[k] = true end
            """);
        // The recorder looks up newclass once, so the function must already be in the script
        // registry here, and the hook must be in place before Bind makes its first class table.
        state.DoString(OrderRecorder);
        LuaBinder.Bind(state);
        // The hook is switched off first, so the calls below are not recorded. Clearing
        // __classOrder matters because the walker would otherwise list it as a new module.
        string order = state.DoString<string>("debug.sethook() local o = __classOrder __classOrder = nil return table.concat(o, '\\n')")!;
        // The walker text ends in a return, which Lua allows only at the end of a block, so it is
        // wrapped in a function body. The first call yields the walking function and the second
        // passes it the snapshots, already cleared from the globals.
        string listing = state.DoString<string>("local b, p = __before, __preBefore __before, __preBefore = nil, nil return (function(...) " + Walker + " end)()(b, p)")!;
        // With no class made, the joined text is empty and the split gives an empty list instead
        // of one empty path. A path recorded twice stays twice.
        return (listing, order.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
