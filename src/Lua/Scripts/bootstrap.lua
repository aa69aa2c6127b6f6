-- Bootstrap of the binding layer: per-frame event tables, script routines and the methods of the
-- value-type tables (Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect). Read through the
-- file reader as "vyxlua/bootstrap.lua", so content may ship its own copy.
local setmetatable, rawget, type, tostring, xpcall, error = setmetatable, rawget, type, tostring, xpcall, error
local traceback = debug.traceback
local sqrt, abs, min, max = math.sqrt, math.abs, math.min, math.max
local vyx = vyx

---------------------------------------------------------------- events
local Event = {}
Event.__index = Event

-- A listener list. Listeners added while the event runs are called from its next run on; removed ones
-- are not called any more. A failing listener is logged and the others still run.
function Event.New(name)
  return setmetatable({ name = name, list = {} }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then error("event listener must be a function", 2) end
  local l = self.list
  l[#l + 1] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  local l = self.list
  for i = 1, #l do
    local e = l[i]
    if e.func == func and e.obj == obj then
      e.removed = true
      local copy = {}
      for j = 1, #l do if j ~= i then copy[#copy + 1] = l[j] end end
      self.list = copy
      return true
    end
  end
  return false
end

function Event:Count() return #self.list end

function Event:Clear()
  for _, e in ipairs(self.list) do e.removed = true end
  self.list = {}
end

Event.__call = function(self, ...)
  local l = self.list
  for i = 1, #l do
    local e = l[i]
    if not e.removed then
      local ok, err
      if e.obj ~= nil then ok, err = xpcall(e.func, traceback, e.obj, ...)
      else ok, err = xpcall(e.func, traceback, ...) end
      if not ok then vyx.logerror(tostring(self.name) .. ": " .. tostring(err)) end
    end
  end
end

Event.__tostring = function(self) return "event " .. tostring(self.name) end

_G.Event = Event
UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")

---------------------------------------------------------------- routines
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local stopped = setmetatable({}, { __mode = "k" })
routine = {}

local function run(co, ...)
  local ok, err = resume(co, ...)
  if not ok then vyx.logerror(traceback(co, tostring(err))) end
end

local function current()
  local co = running()
  if co == nil then error("not inside a routine", 3) end
  return co
end

-- Starts f as a routine at once (it runs until its first wait) and returns it.
function routine.start(f, ...)
  local co = create(f)
  run(co, ...)
  return co
end

-- Called by the looper when a wait is over.
function routine.resume(co)
  if stopped[co] or status(co) ~= "suspended" then return end
  run(co)
end

function routine.wait(seconds) vyx.schedule(current(), "seconds", seconds) return yield() end
function routine.waitrealtime(seconds) vyx.schedule(current(), "realtime", seconds) return yield() end
function routine.step(frames) vyx.schedule(current(), "frames", frames or 1) return yield() end
function routine.fixed() vyx.schedule(current(), "fixed") return yield() end
function routine.endofframe() vyx.schedule(current(), "endofframe") return yield() end
-- Waits for a C# wait object, routine or enumerator.
function routine.waitfor(obj) vyx.schedule(current(), "object", obj) return yield() end

function routine.stop(co)
  if co == nil then return end
  stopped[co] = true
  vyx.cancel(co)
end

-- A routine for C# (an IEnumerator): each MoveNext resumes it; coroutine.yield(x) hands x over
-- (nil: next frame, a number: seconds, a C# wait object).
function routine.wrap(f, ...)
  local n, args = select("#", ...), { ... }
  return vyx.wrap(create(function() return f(unpack(args, 1, n)) end))
end

function routine.step_wrapped(co)
  if status(co) == "dead" then return false end
  local ok, v = resume(co)
  if not ok then error(traceback(co, tostring(v)), 0) end
  return status(co) ~= "dead", v
end

---------------------------------------------------------------- value types
local function number_ops(T, fields, name)
  local n = #fields
  local function new(...)
    local t, a = {}, { ... }
    for i = 1, n do t[fields[i]] = a[i] or 0 end
    return setmetatable(t, T)
  end
  T.New = new
  T.__call = nil
  T.__add = function(a, b) local t = {} for i = 1, n do local f = fields[i] t[f] = a[f] + b[f] end return setmetatable(t, T) end
  T.__sub = function(a, b) local t = {} for i = 1, n do local f = fields[i] t[f] = a[f] - b[f] end return setmetatable(t, T) end
  T.__unm = function(a) local t = {} for i = 1, n do local f = fields[i] t[f] = -a[f] end return setmetatable(t, T) end
  T.__mul = function(a, b)
    if type(a) == "number" then a, b = b, a end
    local t = {}
    if type(b) == "number" then for i = 1, n do local f = fields[i] t[f] = a[f] * b end
    else for i = 1, n do local f = fields[i] t[f] = a[f] * b[f] end end
    return setmetatable(t, T)
  end
  T.__div = function(a, b) local t = {} for i = 1, n do local f = fields[i] t[f] = a[f] / b end return setmetatable(t, T) end
  T.__eq = function(a, b) for i = 1, n do local f = fields[i] if a[f] ~= b[f] then return false end end return true end
  T.__tostring = function(a)
    local parts = {}
    for i = 1, n do parts[i] = tostring(a[fields[i]]) end
    return name .. "(" .. table.concat(parts, ", ") .. ")"
  end
  T.Clone = function(a) local t = {} for i = 1, n do local f = fields[i] t[f] = a[f] end return setmetatable(t, T) end
  T.Lerp = function(a, b, k)
    k = min(max(k, 0), 1)
    local t = {}
    for i = 1, n do local f = fields[i] t[f] = a[f] + (b[f] - a[f]) * k end
    return setmetatable(t, T)
  end
end

local function vector_ops(T, fields)
  local n = #fields
  T.Dot = function(a, b) local s = 0 for i = 1, n do local f = fields[i] s = s + a[f] * b[f] end return s end
  T.SqrMagnitude = function(a) return T.Dot(a, a) end
  T.Magnitude = function(a) return sqrt(T.Dot(a, a)) end
  T.Distance = function(a, b) return T.Magnitude(a - b) end
  T.Normalize = function(a)
    local m = T.Magnitude(a)
    if m < 1e-5 then return T.New() end
    return a / m
  end
  T.Zero = function() return T.New() end
end

number_ops(Vector2, { "x", "y" }, "Vector2") vector_ops(Vector2, { "x", "y" })
number_ops(Vector3, { "x", "y", "z" }, "Vector3") vector_ops(Vector3, { "x", "y", "z" })
number_ops(Vector4, { "x", "y", "z", "w" }, "Vector4") vector_ops(Vector4, { "x", "y", "z", "w" })
number_ops(Color, { "r", "g", "b", "a" }, "Color")
number_ops(Color32, { "r", "g", "b", "a" }, "Color32")

Vector2.One = function() return Vector2.New(1, 1) end
Vector3.One = function() return Vector3.New(1, 1, 1) end
Vector3.Up = function() return Vector3.New(0, 1, 0) end
Vector3.Right = function() return Vector3.New(1, 0, 0) end
Vector3.Forward = function() return Vector3.New(0, 0, 1) end
Vector3.Cross = function(a, b)
  return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end

local color_new = Color.New
Color.New = function(r, g, b, a) return color_new(r or 0, g or 0, b or 0, a or 1) end
Color.White = function() return Color.New(1, 1, 1, 1) end
Color.Black = function() return Color.New(0, 0, 0, 1) end
Color.Clear = function() return Color.New(0, 0, 0, 0) end
local color32_new = Color32.New
Color32.New = function(r, g, b, a) return color32_new(r or 0, g or 0, b or 0, a or 255) end

function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
Quaternion.Identity = function() return Quaternion.New(0, 0, 0, 1) end
Quaternion.__mul = function(a, b)
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
    a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Quaternion.__tostring = function(a) return "Quaternion(" .. a.x .. ", " .. a.y .. ", " .. a.z .. ", " .. a.w .. ")" end
-- rotation about an axis by degrees
Quaternion.AngleAxis = function(deg, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-9 then return Quaternion.Identity() end
  local h = math.rad(deg) * 0.5
  local s = math.sin(h) / m
  return Quaternion.New(axis.x * s, axis.y * s, axis.z * s, math.cos(h))
end

function Rect.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect) end
Rect.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
Rect.__tostring = function(a) return "Rect(" .. a.x .. ", " .. a.y .. ", " .. a.width .. ", " .. a.height .. ")" end
Rect.Contains = function(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end
