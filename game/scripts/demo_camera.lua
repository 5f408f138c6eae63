-- World camera demo: the map is explored through WorldCameraImpl. Drag with the left button (the ground
-- stays under the cursor), release quickly to glide, push past the edges to feel them resist and snap back,
-- zoom with the wheel or a right-drag (around the cursor). Keys: P flies the camera to the next of a few
-- points, Z zooms in or out to the next of a few zoom levels, C zooms at once to the city level. One status
-- line shows the view centre, dxf, the last click and the last callbacks.
--
-- Any touch, pinch, wheel step or key counts as input (DemoCamera.lastInputMs); the tour in demo_tour.lua
-- waits for a quiet spell before it flies the camera on its own.
--
-- Use from main.lua:
--   local DemoCamera = require("demo_camera")
--   function Start() DemoCamera.Start() end
--   function Update(dt) DemoCamera.Update(dt) end
--
-- The scene "default" must carry CSWorldCamera on the main camera. The touch dispatcher calls the globals
-- OnTouchBegan, OnTouchMoved, OnTouchEnded and OnTouchZoomed; DemoCamera.Start installs them (a pinch already
-- reaches the camera from the dispatcher, so OnTouchZoomed here only notes it).

local FORWARD = { 0, -0.6547, 0.7559 } -- the standard pitch of the scene's camera (40.9 degrees)

-- The settings below suit a small field around the origin; DemoCamera.Configure replaces them for a bigger
-- world (main.lua hands it the demo map's, see demo_map.lua).
local DemoCamera = {
  -- The zoom table: rows in increasing dist x fov, "limit_min" first and "limit_max" last.
  zoomRows = {
    { Id = "limit_min", dist = 8, fov = 40, forward = FORWARD },
    { Id = "min", dist = 10, fov = 40, forward = FORWARD },
    { Id = "city", dist = 18, fov = 45, forward = FORWARD },
    { Id = "init", dist = 18, fov = 55, forward = FORWARD },
    { Id = "max", dist = 40, fov = 55, forward = FORWARD },
    { Id = "limit_max", dist = 50, fov = 60, forward = FORWARD },
  },
  bounds = { minX = -60, maxX = 60, minZ = -40, maxZ = 60 },
  home = nil,         -- { x, z }: where Start places the view centre (at the "init" zoom); nil leaves the camera
  panTargets = { { 30, 20 }, { -40, 45 }, { 0, -30 }, { 0, 0 } },
  zoomTargets = { 500, 2400, 990 },
  panIndex = 0,
  zoomIndex = 0,
  lastClick = "none",
  lastCalls = {},
  lastLine = "",
  clockMs = 0,
  lastInputMs = 0,
  started = false,
  touchBackground = "ui/touch_background", -- the template of the demo content (tools/ContentBuilder, DemoUiContent)
}

-- Replaces any of zoomRows, bounds, home, panTargets and zoomTargets; call before Start.
function DemoCamera.Configure(settings)
  for _, k in ipairs({ "zoomRows", "bounds", "home", "panTargets", "zoomTargets" }) do
    if settings[k] ~= nil then DemoCamera[k] = settings[k] end
  end
end

local function note(name)
  local calls = DemoCamera.lastCalls
  calls[#calls + 1] = name
  if #calls > 3 then table.remove(calls, 1) end
end

local function camera()
  return WorldCameraImpl.GetInstance()
end

-- The scripts' side of the world map.
WorldMgr = WorldMgr or {}
WorldMgr.gridSizeX = 180
WorldMgr.entered = true
function WorldMgr.IsEntered() return WorldMgr.entered end
function WorldMgr:OnViewChanged(x, z, dxf, px, pz)
  DemoCamera.viewChanged = (DemoCamera.viewChanged or 0) + 1
  return 0 -- no extra height for the minimum zoom
end
function WorldMgr:CheckCameraParam() end
function WorldMgr:OnPressed() note("pressed") end
function WorldMgr:OnClicked(x, z, sx, sy)
  DemoCamera.lastClick = string.format("(%.1f, %.1f) at %d,%d", x, z, sx, sy)
  note("clicked")
end

WorldCamera = WorldCamera or {}
function WorldCamera.SendEventCameraStartMove() note("start move") end
function WorldCamera.SendEventCameraStopMove() note("stop move") end

CommonMsgBox = CommonMsgBox or {}
function CommonMsgBox.HasMsg() return false end

local function write(text)
  if SetStatusLine then
    SetStatusLine("camera", text)
  elseif ShowStatusLine then
    ShowStatusLine(text)
  elseif DeviceHelper then
    DeviceHelper.Log(text)
  else
    print(text)
  end
end

local function input()
  DemoCamera.lastInputMs = DemoCamera.clockMs
  if DemoCamera.onInput then DemoCamera.onInput() end
end

local function installTouchHandlers()
  function OnTouchBegan(x, y) input() camera():OnTouchBegan(x, y) end
  function OnTouchMoved(x, y) input() camera():OnTouchMoved(x, y) end
  function OnTouchEnded(x, y) input() camera():OnTouchEnded(x, y) end
  function OnTouchZoomed(x, y, rate) input() DemoCamera.lastRate = rate end
end

function DemoCamera.Start()
  if not CSWorldCamera.camera then
    print("demo_camera: the scene has no CSWorldCamera on its camera")
    return
  end
  WorldCameraImpl.SetInitValueFromLua(WorldMgr, DemoCamera.zoomRows)
  local w = camera()
  local b = DemoCamera.bounds
  w.worldMinX, w.worldMaxX, w.worldMinY, w.worldMaxY = b.minX, b.maxX, b.minZ, b.maxZ
  w.enableReboundXY = true
  w:Init()
  installTouchHandlers()
  -- The full-screen background behind the UI tells the touch dispatcher that a press hit the map, not a UI element.
  CSInputMgr.InitTouchBg(DemoCamera.touchBackground)
  local home = DemoCamera.home
  if home then
    -- Over the home point at the starting zoom, at once.
    w:ViewTerrainPos(home[1], home[2], WorldCameraImpl.INVALID_FLOAT_VALUE, nil)
    w:SetCameraDxf(w:GetCamera(), w:getCameraDxf("init"), WorldCameraImpl.INVALID_FLOAT_VALUE, nil)
  end
  DemoCamera.started = true
end

-- Flies to the next pan target.
function DemoCamera.NextPan()
  DemoCamera.panIndex = DemoCamera.panIndex % #DemoCamera.panTargets + 1
  local t = DemoCamera.panTargets[DemoCamera.panIndex]
  camera():ViewTerrainPos(t[1], t[2], 1200, function() note("pan done") end)
end

-- Zooms to the next zoom target.
function DemoCamera.NextZoom()
  DemoCamera.zoomIndex = DemoCamera.zoomIndex % #DemoCamera.zoomTargets + 1
  local w = camera()
  w:SetCameraDxf(w:GetCamera(), DemoCamera.zoomTargets[DemoCamera.zoomIndex], 800, function() note("zoom done") end)
end

function DemoCamera.Update(deltaMs)
  if not DemoCamera.started then return end
  DemoCamera.clockMs = DemoCamera.clockMs + (deltaMs or 0)
  if DemoInput.GetKeyDown("P") then input() DemoCamera.NextPan() end
  if DemoInput.GetKeyDown("Z") then input() DemoCamera.NextZoom() end
  if DemoInput.GetKeyDown("C") then
    input()
    local w = camera()
    w:SetCameraDxf(w:GetCamera(), w:getCameraDxf("city"), WorldCameraImpl.INVALID_FLOAT_VALUE, function() note("city") end)
  end
  camera():Update(deltaMs or 0)

  local c = camera():GetViewCenter()
  local line = string.format("camera centre (%.0f, %.0f)  dxf %.0f  click %s  last: %s",
    c.x, c.y, Common.GetLodDistance(), DemoCamera.lastClick, table.concat(DemoCamera.lastCalls, ", "))
  if line ~= DemoCamera.lastLine then
    DemoCamera.lastLine = line
    write(line)
  end
end

return DemoCamera
