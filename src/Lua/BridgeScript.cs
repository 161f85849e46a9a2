/*
 * Contains the Lua chunk that receives the error marker M and four host functions, and returns the
 * helper table H. Failures travel as M plus a message until a wrapper raises them. An unknown
 * global goes to resolve, which asks buildClass and then isNamespace; the result is stored with
 * rawset, so the next lookup skips the host. For System.Math, "System" becomes a namespace node,
 * whose own lookup resolves "System.Math". makeClass serves static members and makeMeta instances.
 * The last part routes load, loadfile, dofile and the Lua file searcher through loadText.
 */
namespace LuaBridge;

/// <summary>
/// The Lua half of the bridge, run once in every environment. Host functions never raise Lua errors
/// themselves (a longjmp over managed frames is not survivable); they return the error marker and a
/// message, and these wrappers turn that into an ordinary <c>error</c> at the caller's line.
/// </summary>
internal static class BridgeScript
{
    /// <summary>Host functions with at most this many parameters get a wrapper without varargs (see the loop below).</summary>
    public const int MAX_FIXED_ARITY = 6;

    /// <summary>
    /// Library functions are copied to locals first, so a script that reassigns error or type does
    /// not disturb the wrappers. Level 2 in check names the script's line only because wrap calls
    /// check as a tail call, which removes the wrapper's own frame. wrapFixed returns a single
    /// result and needs n from 0 to 6; the loop's bound must match MAX_FIXED_ARITY. In makeMeta
    /// getters win over methods, and methods over the indexer, which sees string keys only when
    /// skeys is set. The file searcher is replaced at index 2 before the host searcher is inserted
    /// there; the reverse order would overwrite the host's.
    /// </summary>
    public const string SOURCE = """
local M, searcher, buildClass, isNamespace, loadText = ...
local error, type, tostring, pcall, setmetatable, rawset, load, select = error, type, tostring, pcall, setmetatable, rawset, load, select
local traceback = debug.traceback
local concat, insert = table.concat, table.insert
local H = {}

H.traceback = function(m)
  if type(m) ~= "string" then
    local ok, s = pcall(tostring, m)
    m = ok and type(s) == "string" and s or "(error object is a " .. type(m) .. " value)"
  end
  return { m, traceback(nil, 2) }
end

local function check(r, ...)
  if r == M then error((...), 2) end
  return r, ...
end
local function wrap(f) return function(...) return check(f(...)) end end
H.wrap = wrap
searcher, buildClass, isNamespace, loadText = wrap(searcher), wrap(buildClass), wrap(isNamespace), wrap(loadText)

local fixed = {}
for n = 0, 6 do
  local p = {}
  for i = 1, n do p[i] = "a" .. i end
  p = concat(p, ",")
  fixed[n] = load("local M, error = ... return function(f) return function(" .. p .. ") local r, e = f(" .. p ..
    ") if r == M then error(e, 2) end return r end end", "=bridge", "t")(M, error)
end
H.wrapFixed = function(f, n) return fixed[n](f) end

H.get = function(t, k) return t[k] end
H.set = function(t, k, v) t[k] = v end
H.path = function(t, p)
  for part in p:gmatch("[^.]+") do
    if type(t) ~= "table" then return nil end
    t = t[part]
  end
  return t
end

H.makeMeta = function(name, methods, getters, setters, gc, eq, iget, iset, len, skeys, ops)
  local mt = { __name = name, __gc = gc, __eq = eq, __len = len, __metatable = false }
  for k, f in next, ops do mt[k] = f end
  mt.__index = function(o, k)
    local g = getters[k]
    if g ~= nil then
      local v, e = g(o)
      if v == M then error(e, 2) end
      return v
    end
    local m = methods[k]
    if m ~= nil or iget == nil or type(k) == "string" and not skeys then return m end
    local v, e = iget(o, k)
    if v == M then error(e, 2) end
    return v
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s == nil then
      if iset == nil or type(k) == "string" and not skeys then error("cannot set member '" .. tostring(k) .. "' of " .. name, 2) end
      s = iset
      local r, e = s(o, k, v)
      if r == M then error(e, 2) end
      return
    end
    local r, e = s(o, v)
    if r == M then error(e, 2) end
  end
  local str = methods.ToString
  mt.__tostring = str and function(o) return str(o) end or function(o) return name end
  return mt
end

local resolve
local function node(prefix)
  return setmetatable({}, { __index = function(self, k)
    if type(k) ~= "string" then return nil end
    local v = resolve(prefix .. "." .. k)
    if v ~= nil then rawset(self, k, v) end
    return v
  end })
end
resolve = function(full)
  local c = buildClass(full)
  if c ~= nil then return c end
  if isNamespace(full) then return node(full) end
  return nil
end

-- The full name behind each class table, so that a class table can stand for its System.Type.
H.classNames = setmetatable({}, { __mode = "k" })

H.makeClass = function(full, cls, getters, setters, ctor)
  H.classNames[cls] = full
  return setmetatable(cls, {
    __index = function(self, k)
      local g = getters[k]
      if g ~= nil then
        local v, e = g()
        if v == M then error(e, 2) end
        return v
      end
      if type(k) ~= "string" then return nil end
      local v = resolve(full .. "." .. k)
      if v ~= nil then rawset(self, k, v) end
      return v
    end,
    __newindex = function(self, k, v)
      local s = setters[k]
      if s == nil then error("cannot set static member '" .. tostring(k) .. "' of " .. full, 2) end
      local r, e = s(v)
      if r == M then error(e, 2) end
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
    __tostring = function() return full end,
  })
end

setmetatable(_G, { __index = function(self, k)
  if type(k) ~= "string" then return nil end
  local v = resolve(k)
  if v ~= nil then rawset(self, k, v) end
  return v
end })

-- Text only: the VM does not verify precompiled chunks, and a damaged one can crash it. The library's
-- loaders are replaced, not wrapped, so no script can reach them.
local function collect(reader)
  local parts, n = {}, 0
  while true do
    local piece = reader()
    if piece == nil or piece == "" then return concat(parts) end
    if type(piece) ~= "string" then error("reader function must return a string", 0) end
    n = n + 1
    parts[n] = piece
  end
end

_G.load = function(chunk, chunkname, mode, ...)
  if type(chunk) ~= "string" then
    if type(chunk) ~= "function" then
      error("bad argument #1 to 'load' (string expected, got " .. type(chunk) .. ")", 2)
    end
    local ok, text = pcall(collect, chunk)
    if not ok then return nil, text end
    chunk, chunkname = text, chunkname or "=(load)"
  end
  return loadText(false, chunk, chunkname, mode, select("#", ...) > 0, (...))
end

local loadfile = function(filename, mode, ...)
  return loadText(true, filename, nil, mode, select("#", ...) > 0, (...))
end
_G.loadfile = loadfile

_G.dofile = function(filename)
  local f, e = loadfile(filename)
  if f == nil then error(e, 0) end
  return f()
end

local searchpath, format = package.searchpath, string.format
package.searchers[2] = function(name)
  local path = package.path
  if type(path) ~= "string" then error("'package.path' must be a string", 0) end
  local filename, e = searchpath(name, path)
  if filename == nil then return e end
  local f, le = loadfile(filename)
  if f == nil then error(format("error loading module '%s' from file '%s':\n\t%s", name, filename, le), 0) end
  return f, filename
end

insert(package.searchers, 2, searcher)
return H
""";
}
