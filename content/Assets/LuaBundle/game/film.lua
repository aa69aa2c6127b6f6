-- The opening film: a short clip made at content build, played full-screen on the default canvas
-- before the title, once per install (stored flag), skipped by a click or Escape. The launch argument
-- film=1 asks for it (./run.sh gives it), film=0 or a missing clip skips it.
local util = require "game.util"
local uikit = require "game.uikit"

local film = {}

local PATH = "Videos/opening"
local S = Framework.AudioSettings
local go, done

local function finish(why)
  if not go then return end
  print("Film: " .. why)
  S.SetInt(S.FilmSeenKey, 1)
  local d = done
  SceneObject.Destroy(go)
  go, done = nil, nil
  if d then d() end
end

-- Whether the film plays now.
function film.wanted()
  local arg = Tool.GetLaunchArg("film")
  if arg ~= "1" then return false end
  return S.GetInt(S.FilmSeenKey) == 0 and S.HasVideo(PATH)
end

function film.play(onDone)
  done = onDone
  go = util.ui("OpeningFilm", uikit.canvas(), Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
  go.Transform:SetAsLastSibling()
  local raw = ComponentLookup.Add(go, "RawImage")
  raw.Color = Color.New(1, 1, 1, 1)
  local v = ComponentLookup.Add(go, "VideoPlay")
  v.prepareCallBack = function() print("Film: playing") end
  v.endCallBack = function() finish("ended") end
  v.errorCallBack = function(message) finish("error " .. tostring(message)) end
  ComponentLookup.Add(go, "Button").OnClick:AddListener(function() finish("skipped") end)
  v:PlayByTexture(PATH)
end

function film.update()
  if go and Input.Current:GetKeyDown(KeyCode.Escape) then finish("skipped") end
end

function film.isPlaying() return go ~= nil end

return film
