---@meta
-- Generated from the Lua bindings; do not edit.

---@class System.Delegate
System.Delegate = {}

---A C# event as scripts see it: obj.Clicked:Add(fn) and obj.Clicked:Remove(fn).
---@class System.Event
System.Event = {}
---@param handler function
function System.Event:Add(handler) end
---@param handler function
function System.Event:Remove(handler) end

---@class System.Object
System.Object = {}

---A script routine as an IEnumerator for engine routines: MoveNext resumes it; what it yields becomes Current (nil: next frame, a number: that many seconds, a wait object or routine as it is).
---@class System.RoutineEnumerator
System.RoutineEnumerator = {}
