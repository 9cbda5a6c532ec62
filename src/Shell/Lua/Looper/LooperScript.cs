/*
 * Holds the Lua chunk that defines the global beats and returns the raise function followed by the
 * three beats. Beats that already exist are reused, so running the chunk again keeps their
 * handlers. Adding the same function and object pair twice registers it once.
 */
namespace Shell.Lua.Looper;

/// <summary>The Lua half of the looper: the three event objects and the function that raises one.</summary>
internal static class LooperScript
{
    /// <summary>
    /// If handler A removes B during a raise, B still runs in that raise and is gone from the next.
    /// A failing handler is reported through the global LuaBridge_ReportError, and the rest still
    /// run. Passing arguments through xpcall needs LuaJIT-like behaviour.
    /// </summary>
    public const string Source = """
local traceback, xpcall, print = debug.traceback, xpcall, print

local Beat = {}
Beat.__index = Beat

local function new(name)
  return setmetatable({ name = name, handlers = {} }, Beat)
end

local function find(self, fn, obj)
  for i, h in ipairs(self.handlers) do
    if h.fn == fn and h.obj == obj then return i end
  end
end

function Beat:Add(fn, obj)
  if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
  if find(self, fn, obj) then return end
  -- A new list on every change, so that a raise under way keeps walking the list it started with
  -- and a frame's raise copies nothing.
  local list = { unpack(self.handlers) }
  list[#list + 1] = { fn = fn, obj = obj }
  self.handlers = list
end

function Beat:Remove(fn, obj)
  local i = find(self, fn, obj)
  if not i then return end
  local list = { unpack(self.handlers) }
  table.remove(list, i)
  self.handlers = list
end

function Beat:Clear()
  self.handlers = {}
end

local function raise(beat, ...)
  local list = beat.handlers
  for i = 1, #list do
    local h = list[i]
    local ok, e
    if h.obj ~= nil then ok, e = xpcall(h.fn, traceback, h.obj, ...)
    else ok, e = xpcall(h.fn, traceback, ...) end
    if not ok then LuaBridge_ReportError(beat.name .. ": " .. tostring(e)) end
  end
end

UpdateBeat = UpdateBeat or new("UpdateBeat")
LateUpdateBeat = LateUpdateBeat or new("LateUpdateBeat")
FixedUpdateBeat = FixedUpdateBeat or new("FixedUpdateBeat")
return raise, UpdateBeat, LateUpdateBeat, FixedUpdateBeat
""";
}
