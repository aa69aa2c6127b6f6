-- Bootstrap of the binding layer: per-frame event tables and script routines (the value types come
-- with the state, see values.lua). Read through the file reader as "vyxlua/bootstrap.lua", so content
-- may ship its own copy.
local setmetatable, rawget, type, tostring, xpcall, error = setmetatable, rawget, type, tostring, xpcall, error
local traceback = debug.traceback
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
