-- The binding layer's own Lua side, run when the machine starts: the value-type libraries and
-- the per-frame beats the scripts subscribe to.
local setmetatable, rawget, sqrt, type, tostring, format = setmetatable, rawget, math.sqrt, type, tostring, string.format

local function valuetype(name)
  local T = rawget(_G, name) or {}
  T.__index = T
  _G[name] = T
  return T
end

local function fmt(v) return format("%.2f", v) end

-- Vectors ----------------------------------------------------------------------------------

local Vector2 = valuetype("Vector2")
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then a, b = b, a end
  return Vector2.New(a.x * b, a.y * b)
end
function Vector2.__div(a, d) return Vector2.New(a.x / d, a.y / d) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ")" end
function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end

local Vector3 = valuetype("Vector3")
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__mul(a, b)
  if type(a) == "number" then a, b = b, a end
  return Vector3.New(a.x * b, a.y * b, a.z * b)
end
function Vector3.__div(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ", " .. fmt(a.z) .. ")" end
function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) return Vector3.Magnitude(a - b) end

local Vector4 = valuetype("Vector4")
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
function Vector4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Vector4.__tostring(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ", " .. fmt(a.z) .. ", " .. fmt(a.w) .. ")" end

local Quaternion = valuetype("Quaternion")
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
function Quaternion.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Quaternion.__tostring(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ", " .. fmt(a.z) .. ", " .. fmt(a.w) .. ")" end

local Color = valuetype("Color")
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
function Color.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function Color.__tostring(c) return "RGBA(" .. format("%.3f, %.3f, %.3f, %.3f", c.r, c.g, c.b, c.a) .. ")" end

local Rect = valuetype("Rect")
function Rect.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect) end
function Rect.__eq(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
function Rect.__tostring(r) return "(x:" .. fmt(r.x) .. ", y:" .. fmt(r.y) .. ", width:" .. fmt(r.width) .. ", height:" .. fmt(r.height) .. ")" end

-- Beats --------------------------------------------------------------------------------------
-- An event keeps its handlers in an array that is replaced on every change, so a handler added
-- or removed while the event fires takes effect from the next firing.

local Event = {}
Event.__index = Event

local function new_event(name) return setmetatable({ name = name, list = {} }, Event) end

function Event:Add(fn, obj)
  local old, new = self.list, {}
  for i = 1, #old do new[i] = old[i] end
  new[#new + 1] = { fn = fn, obj = obj }
  self.list = new
end

function Event:Remove(fn, obj)
  local old, new, removed = self.list, {}, false
  for i = 1, #old do
    local h = old[i]
    if not removed and h.fn == fn and h.obj == obj then removed = true else new[#new + 1] = h end
  end
  self.list = new
end

function Event:Count() return #self.list end

function Event:Fire(...)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h.obj ~= nil then h.fn(h.obj, ...) else h.fn(...) end
  end
end

UpdateBeat = new_event("Update")
LateUpdateBeat = new_event("LateUpdate")
FixedUpdateBeat = new_event("FixedUpdate")
CreateEvent = new_event

return function(dt, udt) UpdateBeat:Fire(dt, udt) end,
       function() LateUpdateBeat:Fire() end,
       function(fdt) FixedUpdateBeat:Fire(fdt) end
