-- Demo entry script. The native game library runs this file, then calls Start() once
-- and Update(deltaMs) every frame; after a restart it runs it again in a fresh state.

local frames = 0
local elapsedMs = 0

local RESTART_MESSAGE = '{"debug":"restart"}'

-- On-screen status lines for the demos: one fixed line per key, drawn under the frame rate.
function SetStatusLine(key, text) DebugText.SetLine(key, text) end
function ShowStatusLine(text) DebugText.SetLine("status", text) end

-- Optional settings for a run, from a script "demo_options.lua" that need not exist: it may set globals
-- (DEMO_TOUR = true starts the camera tour at once) and may return a table whose Update(frame) runs after
-- the demos' every frame.
local function loadOptions()
  local ok, result = pcall(require, "demo_options")
  if ok then return type(result) == "table" and result or nil end
  if not string.find(tostring(result), "module 'demo_options' not found", 1, true) then
    print("main.lua: demo_options: " .. tostring(result))
  end
  return nil
end
local Options = loadOptions()

local DemoResources = require("demo_resources")
local DemoLod = require("demo_lod")
local DemoCamera = require("demo_camera")
local DemoMap = require("demo_map")
local DemoTour = require("demo_tour")
local DemoFog = require("demo_fog")
local DemoHttp = require("demo_http")
local DemoEngine = require("demo_engine")
local DemoText = require("demo_text")
local DemoControlsPanel = require("demo_controls")
local DemoAudio = require("demo_audio")
local DemoWorld = require("demo_world")
local DemoFormations = require("demo_formations")
local DemoMarkers = require("demo_markers")
local DemoChat = require("demo_chat")
local DemoVideo = require("demo_video")
local DemoCity = require("demo_city")

-- Which child of "Canvas2" the root chose for the window's shape.
local function canvasShape()
  local canvas = GameObject.Find("Canvas2")
  if canvas == nil then return "none" end
  local wide = canvas.Transform:Find("Wide")
  if wide ~= nil and wide.GameObject.ActiveSelf then return "Wide" end
  return "Square"
end

function Start()
  Common.SetLogEnable(true)
  print("main.lua: Start")
  print("main.lua: canvas " .. canvasShape())
  SetStatusLine("canvas", "canvas: " .. canvasShape())
  DemoResources.Start()
  DemoEngine.Start()   -- after the resource manager knows the built content
  DemoText.Start()     -- the text panel (F6), from the built content too
  DemoControlsPanel.Start() -- the controls panel (F7): lists, input box, buttons
  DemoFormations.Start()
  DemoLod.Start()   -- the LOD thresholds, before the camera's first zoom
  DemoMap.Start()   -- the map data, before the camera's first placement streams it
  DemoCamera.Configure(DemoMap.camera)
  DemoCamera.Start()
  DemoTour.Start(DemoCamera)
  DemoFog.Start()   -- fog, territory and troop lines, once the content and the camera are ready
  DemoHttp.Start()
  DemoAudio.Start() -- after DemoResources (the content) and DemoCamera (the map's click handler)
  DemoWorld.Start()   -- map objects, lighting and weather, once the camera is placed
  DemoMarkers.Start() -- map markers and the F8 panel, once the content and the world camera are there
  DemoChat.Start()
  DemoVideo.Start()
  DemoCity.Start()  -- F10: the city, west of the map (after the camera and its click handler)
end

function Update(deltaMs)
  frames = frames + 1
  elapsedMs = elapsedMs + deltaMs
  DemoResources.Update(deltaMs)
  DemoCamera.Update(deltaMs)
  DemoTour.Update(deltaMs)
  DemoLod.Update(deltaMs)
  DemoMap.Update(deltaMs)
  DemoFog.Update(deltaMs)
  DemoHttp.Update(deltaMs)
  DemoText.Update(deltaMs)
  DemoControlsPanel.Update(deltaMs)
  DemoAudio.Update(deltaMs)
  DemoWorld.Update(deltaMs)
  DemoFormations.Update(deltaMs)
  DemoMarkers.Update(deltaMs)
  DemoChat.Update(deltaMs)
  DemoVideo.Update(deltaMs)
  DemoCity.Update(deltaMs)
  if Options and Options.Update then Options.Update(frames) end
  if frames == 1 or frames % 600 == 0 then
    print(string.format("main.lua: Update frame %d (%.0f ms so far)", frames, elapsedMs))
  end
end

-- F5 in the window sends the restart message (see the app's debug keys).
function OnNativeMessage(json)
  print("main.lua: message " .. tostring(json))
  if DemoHttp.OnMessage(json) then return end
  if json == RESTART_MESSAGE then
    Varn3dUtils.RestartGame()
  end
end
