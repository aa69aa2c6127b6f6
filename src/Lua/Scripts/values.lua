-- Value types of the binding layer: Vector2, Vector3, Vector4, Quaternion, Color, Color32 and Rect as
-- FFI structs of doubles with a metatype. A vector read from the shell is a small cdata (no table, no
-- field strings); one made by a script in compiled code is often not allocated at all. Each read is a
-- fresh value: changing it never changes the object it came from. Tables with the same fields (and
-- tables with these method tables as metatable) are accepted wherever a value type is expected.
-- Run once when a state is created, with the seven global method tables in this order; returns the
-- constructors, the field readers, the kind test and the pool refill that the native side calls.
local tables = { ... }
local ffi = require "ffi"
local istype, typeof, metatype = ffi.istype, ffi.typeof, ffi.metatype
local type, tostring, error, loadstring, concat = type, tostring, error, loadstring, table.concat
local sqrt, min, max, sin, cos, rad = math.sqrt, math.min, math.max, math.sin, math.cos, math.rad

local specs = {
  { "Vector2", { "x", "y" }, { 0, 0 }, true },
  { "Vector3", { "x", "y", "z" }, { 0, 0, 0 }, true },
  { "Vector4", { "x", "y", "z", "w" }, { 0, 0, 0, 0 }, true },
  { "Quaternion", { "x", "y", "z", "w" }, { 0, 0, 0, 1 }, false },
  { "Color", { "r", "g", "b", "a" }, { 0, 0, 0, 1 }, true },
  { "Color32", { "r", "g", "b", "a" }, { 0, 0, 0, 255 }, true },
  { "Rect", { "x", "y", "width", "height" }, { 0, 0, 0, 0 }, false },
}

-- "a.$ + b.$" with each field for $, joined by sep
local function each(fields, pattern, sep)
  local out = {}
  for i = 1, #fields do out[i] = (pattern:gsub("%$", fields[i])) end
  return concat(out, sep or ", ")
end

-- Compiles one function per type and field list, so every field access has a constant key.
local function make(src, env)
  local f = assert(loadstring("local new, ct, istype, tostring, min, max = ... " .. src, "=values"))
  return f(env.new, env.ct, istype, tostring, min, max)
end

local ctors, readers, cts = {}, {}, {}

for i, spec in ipairs(specs) do
  local name, fields, defaults, arithmetic = spec[1], spec[2], spec[3], spec[4]
  local T = tables[i]
  local ct = typeof("struct { double " .. concat(fields, ", ") .. "; }")
  local env = { ct = ct }
  local params = concat(fields, ", ")
  local orDefaults = {}
  for k = 1, #fields do orDefaults[k] = fields[k] .. " or " .. defaults[k] end
  env.new = make("return function(" .. params .. ") return ct(" .. concat(orDefaults, ", ") .. ") end", env)
  -- a key that is neither a field nor a method reads as nil, as on a table (a table __index would raise)
  local mt = { __index = function(_, k) return T[k] end }

  T.New = env.new
  T.Clone = make("return function(a) return new(" .. each(fields, "a.$") .. ") end", env)
  -- a table or value of this type with equal fields; anything else (nil, a number, another type) is not equal
  mt.__eq = make("return function(a, b) if not ((istype(ct, a) or type(a) == 'table') and (istype(ct, b) or type(b) == 'table')) then return false end return "
    .. each(fields, "a.$ == b.$", " and ") .. " end", env)
  mt.__tostring = make("return function(a) return '" .. name .. "(' .. " .. each(fields, "tostring(a.$)", " .. ', ' .. ") .. " .. ')' end", env)
  mt.__newindex = function(_, k) error(name .. " has no field '" .. tostring(k) .. "'", 2) end

  if arithmetic then
    mt.__add = make("return function(a, b) return new(" .. each(fields, "a.$ + b.$") .. ") end", env)
    mt.__sub = make("return function(a, b) return new(" .. each(fields, "a.$ - b.$") .. ") end", env)
    mt.__unm = make("return function(a) return new(" .. each(fields, "-a.$") .. ") end", env)
    mt.__mul = make("return function(a, b) if type(a) == 'number' then a, b = b, a end "
      .. "if type(b) == 'number' then return new(" .. each(fields, "a.$ * b") .. ") end "
      .. "return new(" .. each(fields, "a.$ * b.$") .. ") end", env)
    mt.__div = make("return function(a, b) return new(" .. each(fields, "a.$ / b") .. ") end", env)
    T.Lerp = make("return function(a, b, k) k = min(max(k, 0), 1) return new(" .. each(fields, "a.$ + (b.$ - a.$) * k") .. ") end", env)
  end
  if name == "Quaternion" then
    local new = env.new
    mt.__mul = function(a, b)
      return new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
    end
  end
  if name:sub(1, 6) == "Vector" then
    local dot = make("return function(a, b) return " .. each(fields, "a.$ * b.$", " + ") .. " end", env)
    T.Dot = dot
    T.SqrMagnitude = function(a) return dot(a, a) end
    T.Magnitude = function(a) return sqrt(dot(a, a)) end
    local sub = mt.__sub
    T.Distance = function(a, b) local d = sub(a, b) return sqrt(dot(d, d)) end
    local new, div = env.new, mt.__div
    T.Normalize = function(a)
      local m = sqrt(dot(a, a))
      if m < 1e-5 then return new() end
      return div(a, m)
    end
    T.Zero = function() return new() end
  end
  -- kept for tables that scripts give these metatables themselves
  for k, v in pairs(mt) do if k ~= "__index" and k ~= "__newindex" then T[k] = v end end
  T.__index = T

  metatype(ct, mt)
  ctors[i] = env.new
  cts[i] = ct
  readers[i] = make("return function(v) if istype(ct, v) then return " .. each(fields, "v.$") .. " end end", env)
end

local Vector2, Vector3, Color, Quaternion, Rect = tables[1], tables[2], tables[5], tables[4], tables[7]
Vector2.One = function() return Vector2.New(1, 1) end
Vector3.One = function() return Vector3.New(1, 1, 1) end
Vector3.Up = function() return Vector3.New(0, 1, 0) end
Vector3.Right = function() return Vector3.New(1, 0, 0) end
Vector3.Forward = function() return Vector3.New(0, 0, 1) end
Vector3.Cross = function(a, b)
  return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
Color.White = function() return Color.New(1, 1, 1, 1) end
Color.Black = function() return Color.New(0, 0, 0, 1) end
Color.Clear = function() return Color.New(0, 0, 0, 0) end

Quaternion.Identity = function() return Quaternion.New(0, 0, 0, 1) end
-- rotation about an axis by degrees
Quaternion.AngleAxis = function(deg, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-9 then return Quaternion.Identity() end
  local h = rad(deg) * 0.5
  local s = sin(h) / m
  return Quaternion.New(axis.x * s, axis.y * s, axis.z * s, cos(h))
end
Rect.Contains = function(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end

-- index (0-based, the order above) of a value-type cdata, or nil
local function kindof(v)
  for i = 1, #cts do
    if istype(cts[i], v) then return i - 1 end
  end
  return nil
end

-- Values the native side fills in and hands out, each once: refill(i, n) puts n fresh zeroed values of
-- type i into pools[i][1..n] (made here in a loop, far cheaper than one constructor call per value).
local pools = {}
for i = 1, #cts do pools[i] = {} end
local function refill(i, n)
  local pool, ct = pools[i], cts[i]
  for k = 1, n do pool[k] = ct() end
end

return ctors, readers, kindof, refill, pools
