---@meta
-- Generated from the Lua bindings; do not edit.

---@class System.Delegate
System.Delegate = {}

---@class System.Event
System.Event = {}
---@param handler function
function System.Event:Add(handler) end
---@param handler function
function System.Event:Remove(handler) end

---@class System.Object
System.Object = {}

---@class System.RoutineEnumerator
System.RoutineEnumerator = {}
