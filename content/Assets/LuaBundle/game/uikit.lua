-- Building screens from the UI templates of the content bundles: instantiate under a parent, find
-- children by path, reach their components, wire buttons.
local uikit = {}

local UI = "Assets/PatchResources/Prefabs/UI/"

-- The default UI canvas of the UI root.
function uikit.canvas()
  return Framework.Game.Instance.uiRoot:GetUICanvas(Framework.UI.UIRoot.UICanvasDefault)
end

-- A new copy of the UI template <name> under parent (the default canvas when nil), or nil with a log
-- line. Made by the object manager as is: the screens bind their labels to the text table themselves
-- (game.i18n), so a language switch can translate them again and give back each label's own font.
function uikit.spawn(name, parent)
  parent = parent or uikit.canvas()
  local path = UI .. name .. ".prefab"
  local go = Framework.Game.Instance.objectManager:CreateObjectByPath(path)
  if not go then
    print("uikit: the template " .. path .. " did not load")
    return nil
  end
  go.Transform:SetParent(parent.Transform, false)
  return go
end

-- The object at a path below go ("Card/PlayButton"), or nil.
function uikit.find(go, path)
  local t = go.Transform:Find(path)
  return t and t.SceneObject
end

-- The component of a type on the object at a path below go ("" or nil: go itself).
function uikit.get(go, path, typeName)
  local o = (path == nil or path == "") and go or uikit.find(go, path)
  if not o then
    print("uikit: no object '" .. tostring(path) .. "' under " .. go.Name)
    return nil
  end
  return ComponentLookup.Get(o, typeName)
end

function uikit.label(go, path) return uikit.get(go, path, "TextLabel") end

function uikit.image(go, path) return uikit.get(go, path, "Image") end

function uikit.rect(go, path)
  local o = (path == nil or path == "") and go or uikit.find(go, path)
  return o and o.Transform
end

-- Sets the label's font size to size, smaller (down to minSize) while its text is wider than its rect:
-- a caption that must stay on one line in every language.
function uikit.fitWidth(label, size, minSize)
  local width = label.SceneObject.Transform.Rect.width
  label.FontSize = size
  while label.FontSize > minSize and label.PreferredWidth > width do label.FontSize = label.FontSize - 1 end
end

-- Calls fn when the button at path is clicked.
function uikit.onClick(go, path, fn)
  local b = uikit.get(go, path, "Button")
  if b then b.OnClick:AddListener(function(...) require("game.sound").click() fn(...) end) end
  return b
end

-- A sprite of the UI sprite folder, bound to the object that shows it.
function uikit.sprite(owner, name)
  return Framework.ScriptAssets.CreateAssetByPath(owner, "Assets/PatchResources/Sprites/UI/" .. name .. ".png", typeof(Sprite))
end

-- Whether the scripts can reach a class or member (e.g. "Framework.UI.PageView").
function uikit.has(path)
  local ok, v = pcall(function()
    local t = _G
    for part in path:gmatch("[^%.]+") do t = t[part] end
    return t
  end)
  return ok and v ~= nil
end

return uikit
