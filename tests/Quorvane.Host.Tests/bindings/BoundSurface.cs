using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Bindings;

/// <summary>
/// A bound Lua state over a headless engine that tells, from the scripts' side, what a class table
/// exposes: its own fields (constructor, static methods, constants), its static getters and setters,
/// and the members, getters and setters of its objects, read from the runtime's member tables (the
/// upvalues of the access functions). Names are checked as scripts write them: "name" must be
/// readable, "name=" readable and writable, "==" asks for the objects' equality. Tests using it join
/// <see cref="EngineCollection"/>.
/// </summary>
public sealed class BoundSurface : IDisposable
{
    private const string Tool = @"
Surface = {}
local function keys(t, into)
  if type(t) == 'table' then for k in pairs(t) do into[k] = true end end
end
local function upvalue(f, i)
  if type(f) ~= 'function' then return nil end
  local _, v = debug.getupvalue(f, i)
  return v
end
-- readable, writable and the objects' metatable of a bound class table, or nil for no such global.
function Surface.view(name)
  local cls = rawget(_G, name)
  if type(cls) ~= 'table' then return nil end
  local _ = cls.__surface_probe -- builds a declared type's members
  local readable, writable = {}, {}
  for k in pairs(cls) do readable[k] = true end
  local cmt = getmetatable(cls)
  if cmt then
    keys(upvalue(rawget(cmt, '__index'), 1), readable)
    keys(upvalue(rawget(cmt, '__newindex'), 1), writable)
  end
  local omt
  for _, v in pairs(debug.getregistry()) do
    if type(v) == 'table' and rawget(v, '__name') == name and type(rawget(v, '__index')) == 'function' then omt = v break end
  end
  if omt then
    keys(upvalue(omt.__index, 1), readable)
    keys(upvalue(omt.__index, 2), readable)
    keys(upvalue(omt.__newindex, 1), writable)
  end
  return readable, writable, omt
end
-- The names of the space-separated list that the class table does not offer as asked.
function Surface.missing(name, list)
  local readable, writable, omt = Surface.view(name)
  local out = {}
  for n in string.gmatch(list, '%S+') do
    local ok
    if readable == nil then ok = false
    elseif n == '==' then ok = omt ~= nil and rawget(omt, '__eq') ~= nil
    elseif n:sub(-1) == '=' then local m = n:sub(1, -2) ok = readable[m] and writable[m]
    else ok = readable[n] end
    if not ok then out[#out + 1] = n end
  end
  return table.concat(out, ' ')
end
-- The names of the list that the class table does offer (for members that must stay out of reach).
function Surface.present(name, list)
  local readable, writable = Surface.view(name)
  local out = {}
  for n in string.gmatch(list, '%S+') do
    if readable ~= nil and (readable[n] or writable[n]) then out[#out + 1] = n end
  end
  return table.concat(out, ' ')
end
-- Every bound name of the class table, sorted (static and object members together).
function Surface.all(name)
  local readable, writable = Surface.view(name)
  if readable == nil then return nil end
  local seen, out = {}, {}
  for k in pairs(readable) do if type(k) == 'string' then seen[k] = true end end
  for k in pairs(writable) do if type(k) == 'string' then seen[k] = true end end
  for k in pairs(seen) do out[#out + 1] = k end
  table.sort(out)
  return table.concat(out, ' ')
end";

    public BoundSurface()
    {
        Scene = new HeadlessScene();
        Lua = new LuaState();
        LuaBinder.Bind(Lua);
        Lua.Start();
        Lua.DoString(Tool, "surface");
    }

    public HeadlessScene Scene { get; }

    public LuaState Lua { get; }

    /// <summary>The names (space-separated) that the class table of <paramref name="luaName"/> lacks; all of them when there is no such table.</summary>
    public string Missing(string luaName, string names) => (string)Lua.DoString($"return Surface.missing('{luaName}', [[{names}]])")[0];

    /// <summary>The names (space-separated) that the class table does offer.</summary>
    public string Present(string luaName, string names) => (string)Lua.DoString($"return Surface.present('{luaName}', [[{names}]])")[0];

    /// <summary>Every name the class table offers, or null when the global is not a class table.</summary>
    public string All(string luaName) => (string)Lua.DoString($"return Surface.all('{luaName}')")[0];

    /// <summary>Whether the global of that name is set at all.</summary>
    public bool Global(string luaName) => (bool)Lua.DoString($"return rawget(_G, '{luaName}') ~= nil")[0];

    /// <summary>Those of the space-separated global names that are set, space-separated.</summary>
    public string Globals(string names) => string.Join(" ", names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(Global));

    public object[] Run(string chunk) => Lua.DoString(chunk);

    public void Dispose()
    {
        Lua.Dispose();
        Scene.Dispose();
    }
}
