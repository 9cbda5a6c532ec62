namespace LuaBridge.Binding;

/// <summary>
/// The Lua half of the binding layer, run once per state. It receives the error sentinel and returns
/// the helper table that the C# half keeps in the registry.
///
/// Errors: a C# function never raises a Lua error itself (lua_error would unwind across managed
/// frames). On an exception it returns the sentinel and the message, and the Lua wrapper made by
/// <c>wrap</c> turns that into <c>error(message, 2)</c>, raised from Lua code only.
/// </summary>
internal static class Prelude
{
    public const string Source = """
local ERR = ...
local error, type, tostring, rawget, setmetatable, select = error, type, tostring, rawget, setmetatable, select
local traceback = debug.traceback
local B = {}

local function check(first, ...)
  if first == ERR then error((...), 2) end
  return first, ...
end

function B.wrap(f)
  return function(...) return check(f(...)) end
end

function B.traceback(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

B.objects = setmetatable({}, { __mode = "v" })

function B.instance(name, methods, getters, setters, indexer, newindexer)
  local mt = { __name = name }
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if indexer ~= nil then return indexer(self, k) end
    error("cannot read member " .. tostring(k) .. " of " .. name, 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if newindexer ~= nil then return newindexer(self, k, v) end
    error("cannot set member " .. tostring(k) .. " of " .. name, 2)
  end
  return mt
end

function B.static(name, class, getters, setters)
  return setmetatable(class, {
    __name = name,
    __index = function(t, k)
      local g = getters[k]
      if g ~= nil then return g() end
      error("cannot read member " .. tostring(k) .. " of " .. name, 2)
    end,
    __newindex = function(t, k, v)
      local s = setters[k]
      if s ~= nil then return s(v) end
      error("cannot set member " .. tostring(k) .. " of " .. name, 2)
    end,
  })
end

-- Scripts compile text only: LuaJIT does not verify bytecode, so a dumped chunk from data could do anything.
local loadstring, load, loadfile = loadstring, load, loadfile
_G.loadstring = function(s, name) return loadstring(s, name, "t") end
_G.load = function(chunk, name) return load(chunk, name, "t") end
_G.loadfile = function(file) return loadfile(file, "t") end
_G.dofile = function(file)
  local f, e = loadfile(file, "t")
  if f == nil then error(e, 2) end
  return f()
end

-- typeof(Class) is the C# type of a class table (for AddComponent, GetComponent and the like).
function typeof(class)
  if type(class) == "table" then return rawget(class, "__type") end
  return nil
end

return B
""";
}
