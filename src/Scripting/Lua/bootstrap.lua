-- Bootstrap of the binding layer, run once per state with the native helpers in a table.
-- Returns the helpers the native side keeps references to.
local native = ...
local rawget, rawset, type, error, tostring, setmetatable, getmetatable, select =
  rawget, rawset, type, error, tostring, setmetatable, getmetatable, select
local traceback = debug.traceback
local H = {}

-- Error handler of every protected call made from native code.
function H.traceback(msg)
  if type(msg) ~= "string" then
    local mt = getmetatable(msg)
    if msg == nil then msg = "nil"
    elseif mt and mt.__tostring then msg = tostring(msg)
    else msg = "(error object is a " .. type(msg) .. " value)" end
  end
  -- An error coming back out of a nested call from native code carries its traceback already (which
  -- shows the whole stack): one more at every level made nested errors grow with the square of the depth.
  if msg:find("\nstack traceback:", 1, true) then return msg end
  return traceback(msg, 2)
end

-- One userdata per live native object: slot -> userdata, weak so the script side decides lifetime.
H.cache = setmetatable({}, { __mode = "v" })
-- Interned references: script value -> registry reference.
H.refs = {}

-- Keys of the hidden parts of a class table.
local GET, SET, BASE, NAME, IGET, ISET = ".get", ".set", ".base", ".name", ".iget", ".iset"

local function instance_index(T)
  return function(self, k)
    local c = T
    repeat
      local v = rawget(c, k)
      if v ~= nil then return v end
      local g = rawget(rawget(c, GET), k)
      if g ~= nil then return g(self) end
      c = rawget(c, BASE)
    until c == nil
    if type(k) ~= "string" then
      c = T
      repeat
        local g = rawget(c, IGET)
        if g ~= nil then return g(self, k) end
        c = rawget(c, BASE)
      until c == nil
    end
    return nil
  end
end

local function instance_newindex(T)
  return function(self, k, v)
    local c = T
    repeat
      local s = rawget(rawget(c, SET), k)
      if s ~= nil then return s(self, v) end
      c = rawget(c, BASE)
    until c == nil
    if type(k) ~= "string" then
      c = T
      repeat
        local s = rawget(c, ISET)
        if s ~= nil then return s(self, k, v) end
        c = rawget(c, BASE)
      until c == nil
    end
    local g = nil
    c = T
    repeat
      g = rawget(rawget(c, GET), k)
      if g ~= nil then break end
      c = rawget(c, BASE)
    until c == nil
    if g ~= nil then error(tostring(k) .. " is read-only in " .. rawget(T, NAME), 2) end
    error("field or property " .. tostring(k) .. " does not exist in " .. rawget(T, NAME), 2)
  end
end

-- Metatable of class, library and enumeration tables themselves: static members and the base link.
local static_meta = {
  __index = function(t, k)
    local g = rawget(rawget(t, GET), k)
    if g ~= nil then return g(nil) end
    local c = rawget(t, BASE)
    while c ~= nil do
      local v = rawget(c, k)
      if v ~= nil then return v end
      g = rawget(rawget(c, GET), k)
      if g ~= nil then return g(nil) end
      c = rawget(c, BASE)
    end
    return nil
  end,
  __newindex = function(t, k, v)
    local c = t
    repeat
      local s = rawget(rawget(c, SET), k)
      if s ~= nil then return s(nil, v) end
      if rawget(rawget(c, GET), k) ~= nil then error(tostring(k) .. " is read-only in " .. rawget(t, NAME), 2) end
      c = rawget(c, BASE)
    until c == nil
    error("field or property " .. tostring(k) .. " does not exist in " .. rawget(t, NAME), 2)
  end,
  __call = function(t, ...)
    local new = t.New
    if new == nil then error("attempt to call " .. rawget(t, NAME) .. ": it has no constructor", 2) end
    return new(...)
  end,
}

-- Makes t a class table named path; instances=true makes it the metatable of its objects too.
function H.newclass(t, path, instances, gc)
  rawset(t, NAME, path)
  rawset(t, GET, {})
  rawset(t, SET, {})
  if instances then
    rawset(t, "__index", instance_index(t))
    rawset(t, "__newindex", instance_newindex(t))
    rawset(t, "__gc", gc)
  end
  return setmetatable(t, static_meta)
end

local inherited = { "__tostring", "__eq", "__add", "__sub", "__mul", "__div", "__mod", "__unm", "__lt", "__le", "__len", "__concat", "__call" }
function H.setbase(t, base)
  rawset(t, BASE, base)
  for _, mm in ipairs(inherited) do
    if rawget(t, mm) == nil then
      local c = base
      while c ~= nil do
        local v = rawget(c, mm)
        if v ~= nil then rawset(t, mm, v) break end
        c = rawget(c, BASE)
      end
    end
  end
end

function H.setvar(t, name, getter, setter)
  if name == "this" then
    rawset(t, IGET, getter)
    rawset(t, ISET, setter)
  end
  rawset(rawget(t, GET), name, getter)
  rawset(rawget(t, SET), name, setter)
end

-- A constant reads like a variable without a setter: assigning it raises "is read-only". The class
-- table's ".const" lists the constants with their values, for whoever lists a class.
function H.setconst(t, name, value)
  rawset(rawget(t, GET), name, function() return value end)
  local c = rawget(t, ".const")
  if c == nil then c = {} rawset(t, ".const", c) end
  rawset(c, name, value)
end

-- 64-bit integers for native mode: built from two 32-bit halves.
do
  local ok, ffi = pcall(require, "ffi")
  if ok then
    local i64, u64 = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
    function H.int64(hi, lo) return i64(hi) * 4294967296 + lo end
    function H.uint64(hi, lo) return u64(hi) * 4294967296 + lo end
    -- 1 for an int64_t, 2 for a uint64_t, 0 for any other value: only those two are read as 64 bits
    local istype = ffi.istype
    function H.int64kind(v)
      if istype(i64, v) then return 1 end
      if istype(u64, v) then return 2 end
      return 0
    end
  end
end

-- Finalizers run inside the collector, and this LuaJIT raises a finalizer's error again at whatever
-- allocation started the collection step: in native code outside any protected call that ends the
-- process ("PANIC: unprotected error"). So every finalizer a script can install (a proxy's or a
-- userdata's __gc, ffi.gc, an ffi metatype's __gc) is wrapped: its error is logged with the script
-- position in its message and goes no further.
-- A flood of them is logged in full ten times, then at every power of ten with the count so far.
local guards = setmetatable({}, { __mode = "k" })
local finalizererrors = 0
local floor, log10 = math.floor, math.log10
local function guarded(f)
  if f == nil or guards[f] then return f end
  local g = function(...)
    local ok, err = pcall(f, ...)
    if not ok then
      finalizererrors = finalizererrors + 1
      local n = finalizererrors
      if n <= 10 then
        native.log("finalizer error: " .. tostring(err))
      elseif 10 ^ floor(log10(n) + 1e-9) == n then
        native.log("finalizer error (" .. n .. " so far): " .. tostring(err))
      end
    end
  end
  guards[g] = true
  return g
end

function H.installfinalizerguard()
  local newproxy_raw, setmetatable_raw = newproxy, debug.setmetatable
  if newproxy_raw then
    -- A fresh proxy's metatable is only reached through getmetatable, which gives a stand-in that
    -- writes through to it, guarding __gc on every assignment.
    newproxy = function(arg)
      local p = newproxy_raw(arg)
      if arg == true then
        local mt = debug.getmetatable(p)
        local shown = setmetatable({}, {
          __index = mt,
          __newindex = function(_, k, v)
            if k == "__gc" then v = guarded(v) end
            rawset(mt, k, v)
          end,
        })
        rawset(mt, "__metatable", shown)
      end
      return p
    end
  end
  debug.setmetatable = function(o, mt)
    if type(o) == "userdata" and type(mt) == "table" and rawget(mt, "__gc") ~= nil then
      rawset(mt, "__gc", guarded(rawget(mt, "__gc")))
    end
    return setmetatable_raw(o, mt)
  end
  local ok, ffi = pcall(require, "ffi")
  if ok then
    local gc, metatype = ffi.gc, ffi.metatype
    ffi.gc = function(cd, f) return gc(cd, guarded(f)) end
    ffi.metatype = function(ct, mt)
      if type(mt) == "table" and rawget(mt, "__gc") ~= nil then rawset(mt, "__gc", guarded(rawget(mt, "__gc"))) end
      return metatype(ct, mt)
    end
  end
end

function H.fire(beat, ...)
  return beat(...)
end

-- Loading through the native file reader.
local loadfile_native = native.loadfile
function H.installloaders()
  local loaders = package.loaders
  loaders[2] = native.loader
  for i = #loaders, 3, -1 do
    -- the plain C loaders stay; the Lua path searcher is ours
  end
  function loadfile(name)
    return loadfile_native(name)
  end
  function dofile(name)
    local f, err = loadfile_native(name)
    if f == nil then error(err, 2) end
    return f()
  end
end

-- Suspending and resuming scripts on engine events.
local running, yield, resume = coroutine.running, coroutine.yield, coroutine.resume
local wait, stop = native.wait, native.stop
function H.installcoroutines()
  function WaitForSeconds(t)
    local co = running()
    wait(co, 1, t)
    return yield()
  end
  function WaitForFixedUpdate()
    wait(running(), 2)
    return yield()
  end
  function WaitForEndOfFrame()
    wait(running(), 3)
    return yield()
  end
  function Yield(v)
    wait(running(), 4, v)
    return yield()
  end
  function StopCoroutine(co)
    stop(co)
  end
  function WrapLuaCoroutine(f)
    return native.wrap(f)
  end
end

function H.resume(co)
  local ok, err = resume(co)
  if not ok then error(traceback(co, tostring(err)), 0) end
  return coroutine.status(co)
end

-- Switches the compiler off after repeated "failed to allocate mcode memory" aborts, so the worst
-- case is interpreter speed rather than endless retries.
-- The guard listens to the compiler's trace events only while it probes the compiler with a loop of
-- its own. It must not stay attached: with a trace handler attached, LuaJIT walks the stack on every
-- abort looking for a Lua function, and when a function called directly from native code (or the
-- body of a coroutine) tail-calls a built-in while it is recorded, there is none, and the walk runs
-- off the bottom of the stack and crashes the process ("return string.format(...)" is enough).
-- During the probe a Lua frame (the probe's) is always below the recorded code.
H.jit = { mcodefailures = 0, aborts = 0, off = false }
function H.installjitguard(limit)
  if not (jit and jit.attach) then return end
  local mcodeal = 27
  local ok, vmdef = pcall(require, "jit.vmdef")
  if ok and type(vmdef) == "table" and vmdef.traceerr then
    for i = 0, 64 do
      local text = vmdef.traceerr[i]
      if text and text:find("mcode memory", 1, true) then mcodeal = i break end
    end
  end
  local stats = H.jit
  local guard = function(what, tr, func, pc, otr)
    if what == "abort" then
      stats.aborts = stats.aborts + 1
      if otr == mcodeal then
        stats.mcodefailures = stats.mcodefailures + 1
        if stats.mcodefailures >= limit and not stats.off then
          stats.off = true
          jit.off()
          jit.flush()
          native.log("LuaJIT: failed to allocate mcode memory " .. stats.mcodefailures .. " times; compiler switched off")
        end
      end
    end
  end
  stats.mcodeal = mcodeal
  H.jitguard = guard
  if not jit.status() then return end
  local okutil, util = pcall(require, "jit.util")
  if not okutil then return end
  local function compiled()
    for i = 1, 16 do if util.traceinfo(i) then return true end end
    return false
  end
  -- Each attempt runs a hot loop; it ends once one trace was compiled or the compiler is off.
  local function probe()
    for _ = 1, limit do
      local s = 0
      for i = 1, 1000 do s = s + i end
      if stats.off or compiled() then return end
    end
  end
  jit.attach(guard, "trace")
  pcall(probe)
  jit.attach(guard)
  -- the probe's traces are of no use to anyone
  if not stats.off then jit.flush() end
end

function H.simulatemcodefailure()
  if H.jitguard then H.jitguard("abort", 0, nil, 0, H.jit.mcodeal) end
end

return H
