---@meta
-- Script surface of the binding layer's bootstrap (src/Lua/Scripts/bootstrap.lua); kept by hand.

---@class Event
Event = {}
---@param name string
---@return Event
function Event.New(name) end
---Adds a listener; called as func(obj, ...) when obj is given, else func(...).
---@param func function
---@param obj? any
function Event:Add(func, obj) end
---@param func function
---@param obj? any
---@return boolean removed
function Event:Remove(func, obj) end
---@return number
function Event:Count() end
function Event:Clear() end

---Raised after every behaviour's update of the frame with (deltaTime, unscaledDeltaTime).
---@type Event
UpdateBeat = nil
---Raised in the late updates with (deltaTime, unscaledDeltaTime).
---@type Event
LateUpdateBeat = nil
---Raised each fixed step with (fixedDeltaTime).
---@type Event
FixedUpdateBeat = nil

routine = {}
---Starts f as a routine at once (it runs until its first wait).
---@param f function
---@return thread
function routine.start(f, ...) end
---@param seconds number scaled time
function routine.wait(seconds) end
---@param seconds number real time
function routine.waitrealtime(seconds) end
---@param frames? integer default 1
function routine.step(frames) end
function routine.fixed() end
function routine.endofframe() end
---Waits for a C# wait object, routine or enumerator.
---@param obj any
function routine.waitfor(obj) end
---@param co thread
function routine.stop(co) end
---A routine for C# (an IEnumerator); coroutine.yield(x) hands x over (nil: a frame, number: seconds).
---@param f function
---@return System.RoutineEnumerator
function routine.wrap(f, ...) end

---@class Vector2
---@field x number
---@field y number
Vector2 = {}
---@return Vector2
function Vector2.New(x, y) end
---@class Vector3
---@field x number
---@field y number
---@field z number
Vector3 = {}
---@return Vector3
function Vector3.New(x, y, z) end
---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
Vector4 = {}
---@return Vector4
function Vector4.New(x, y, z, w) end
---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
Quaternion = {}
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
Color = {}
---@return Color
function Color.New(r, g, b, a) end
---@class Color32
---@field r integer
---@field g integer
---@field b integer
---@field a integer
Color32 = {}
---@return Color32
function Color32.New(r, g, b, a) end
---@class Rect
---@field x number
---@field y number
---@field width number
---@field height number
Rect = {}
---@return Rect
function Rect.New(x, y, width, height) end
