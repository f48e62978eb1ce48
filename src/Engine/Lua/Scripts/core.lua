-- Class plumbing of the binding layer: the metatables of published types. The managed side
-- creates the tables and fills them with published functions; this wires their lookups.
local rawget, rawset, setmetatable, getmetatable, error, type, tostring, pairs =
      rawget, rawset, setmetatable, getmetatable, error, type, tostring, pairs

local M = {}
local bases = setmetatable({}, { __mode = "k" })   -- class table -> base class table

-- name: full registered path; cls: type table; mt: instance metatable; get/set: instance
-- getters and setters; sget/sset: static getters and setters; consts: read-only values
-- (constants, enumeration values); base: the base type's tables.
function M.class(name, cls, mt, get, set, sget, sset, consts, base)
  local bcls
  if base ~= nil then
    bcls = base.cls
    bases[cls] = bcls
    setmetatable(get, { __index = base.get })
    setmetatable(set, { __index = base.set })
    setmetatable(sget, { __index = base.sget })
    setmetatable(sset, { __index = base.sset })
    setmetatable(consts, { __index = base.consts })
    for k, v in pairs(base.mt) do
      if k ~= "__index" and k ~= "__newindex" and rawget(mt, k) == nil then rawset(mt, k, v) end
    end
  end

  -- Raw members of the class or of a base, remembered in the class once found.
  local function member(k)
    local v = rawget(cls, k)
    if v ~= nil then return v end
    local b = bcls
    while b ~= nil do
      v = rawget(b, k)
      if v ~= nil then rawset(cls, k, v) return v end
      b = bases[b]
    end
    return nil
  end

  setmetatable(cls, {
    __index = function(_, k)
      local c = consts[k]
      if c ~= nil then return c end
      local g = sget[k]
      if g ~= nil then return g() end
      return member(k)
    end,
    __newindex = function(_, k, v)
      local s = sset[k]
      if s ~= nil then return s(v) end
      if sget[k] ~= nil or consts[k] ~= nil then error("property " .. tostring(k) .. " of " .. name .. " is read-only", 2) end
      error("field or property " .. tostring(k) .. " does not exist in " .. name, 2)
    end,
    __tostring = function() return name end,
  })

  mt.__index = function(self, k)
    local v = rawget(cls, k)
    if v ~= nil then return v end
    local g = get[k]
    if g ~= nil then return g(self) end
    if type(k) ~= "string" then
      local ig = rawget(mt, "__getitem")
      if ig ~= nil then return ig(self, k) end
      return nil
    end
    v = member(k)
    if v ~= nil then return v end
    g = sget[k]
    if g ~= nil then return g() end
    return nil
  end

  mt.__newindex = function(self, k, v)
    local s = set[k]
    if s ~= nil then return s(self, v) end
    if type(k) ~= "string" then
      local is = rawget(mt, "__setitem")
      if is ~= nil then return is(self, k, v) end
    end
    if get[k] ~= nil then error("property " .. tostring(k) .. " of " .. name .. " is read-only", 2) end
    error("field or property " .. tostring(k) .. " does not exist in " .. name, 2)
  end

  mt.__name = name
end

-- A type registered on first use: reaching mod[name] runs fn, which registers the type (into
-- mod) and returns its type table.
function M.lazy(mod, name, fn)
  local mt = getmetatable(mod)
  if mt == nil then mt = {} setmetatable(mod, mt) end
  local entries = rawget(mt, "__lazy")
  if entries == nil then
    entries = {}
    rawset(mt, "__lazy", entries)
    local prev = rawget(mt, "__index")
    mt.__index = function(t, k)
      local f = entries[k]
      if f ~= nil then entries[k] = nil return (f()) end
      if type(prev) == "function" then return prev(t, k) end
      if prev ~= nil then return prev[k] end
      return nil
    end
  end
  entries[name] = fn
end

-- Looks up a dotted path from the global table ("a.b.c"); nil when a step is missing.
function M.getpath(path)
  local v = _G
  for k in path:gmatch("[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[k]
  end
  return v
end

-- Sets a dotted path from the global table, creating missing tables on the way.
function M.setpath(path, value)
  local t = _G
  local last
  for k in path:gmatch("[^%.]+") do
    if last ~= nil then
      local n = t[last]
      if n == nil then n = {} rawset(t, last, n) end
      t = n
    end
    last = k
  end
  rawset(t, last, value)
end

return M
