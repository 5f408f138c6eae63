-- LOD demo: the mouse wheel moves the main camera along its view axis, which changes the camera
-- distance "dxf" (field of view x height while no world camera is bound); every change pushes the LOD
-- levels, so objects with LodAutoScale / LodCommon grow and shrink with it, and one status line shows
-- dxf, the camera level and the map-piece width.
--
-- Use from main.lua:
--   local DemoLod = require("demo_lod")
--   function Start() DemoLod.Start() end
--   function Update(dt) DemoLod.Update(dt) end
--
-- The scene "default" carries the LOD components (see the object list the scene data gives them):
--   the main camera: LodCamera (piece-width, large-piece-width and clip-plane curves) with a child "cull_plane";
--   one object with LodScalerMgr (tree, unit and model scale curves);
--   objects with LodAutoScale (a scale curve) and with LodCommon.
--
-- Input: the wheel is read through the engine's Input when the scripts can see it; a pinch reported to the
-- global OnTouchZoomed works as well. Without either, the camera drifts in and out on its own so the levels
-- still change. The status line goes to the global ShowStatusLine(text) when the app offers one, else to
-- the device log (switched on here), which the window shows among its log lines.

local DemoLod = {
  thresholds = { 300, 600, 1200, 2400 },
  minDist = 4,
  maxDist = 70,
  dist = 16,          -- distance from the look-at point along the camera's forward axis
  wheelStep = 1.15,   -- one wheel notch zooms by this factor
  center = nil,       -- the ground point the camera looks at
  lastDxf = -1,
  lastShown = "",
  pending = nil,      -- the newest status line, shown at most four times a second
  shownAt = -1000,
  clockMs = 0,
  autoPhase = 0,
  auto = false,
}

-- The configuration table the camera's LOD component reads its thresholds from.
GameDatas = GameDatas or {}
GameDatas.CameraParams_CameraLod = GameDatas.CameraParams_CameraLod or {}
for i, dxf in ipairs(DemoLod.thresholds) do
  GameDatas.CameraParams_CameraLod[i] = { dxf = dxf }
end

-- The event the camera's LOD component raises when level 2 is entered; this demo only notes it.
EVENT_CAMERA_AUTO_ZOOM_TO_LOD = EVENT_CAMERA_AUTO_ZOOM_TO_LOD or 9001
EventDispatcher = EventDispatcher or {}
if not EventDispatcher.DisPatchEvent then
  function EventDispatcher:DisPatchEvent(id, data)
    if id == EVENT_CAMERA_AUTO_ZOOM_TO_LOD then
      local _, dxf = data:TryGetValue("dxf")
      local _, pre = data:TryGetValue("pre_lod")
      DemoLod.show(string.format("LOD auto zoom: level 2 entered from %d, suggested dxf %.0f", pre or -1, dxf or 0), true)
    end
  end
end

local function camera()
  return Camera.Main
end

local function write(text)
  if ShowStatusLine then
    ShowStatusLine(text)
  elseif DeviceHelper then
    DeviceHelper.Log(text)
  else
    print(text)
  end
end

-- Status lines: a forced one goes out at once; otherwise the newest waits until a quarter second has
-- passed since the last one, so a running zoom does not flood the log.
function DemoLod.show(text, force)
  if force then
    write(text)
    return
  end
  DemoLod.pending = text
  if text ~= DemoLod.lastShown and DemoLod.clockMs - DemoLod.shownAt >= 250 then
    DemoLod.lastShown = text
    DemoLod.shownAt = DemoLod.clockMs
    write(text)
  end
end

local function place()
  local cam = camera()
  if not cam or not DemoLod.center then return end
  local t = cam.Transform
  local f = t.Forward
  local c = DemoLod.center
  t.Position = Vector3(c.x - f.x * DemoLod.dist, c.y - f.y * DemoLod.dist, c.z - f.z * DemoLod.dist)
end

local function push()
  place()
  LodManager.GetInstance():UpdateLod()
end

-- A pinch: rate below 1 zooms in (the camera comes closer).
function DemoLod.Zoom(rate)
  if not rate or rate <= 0 then return end
  local d = DemoLod.dist * rate
  if d < DemoLod.minDist then d = DemoLod.minDist end
  if d > DemoLod.maxDist then d = DemoLod.maxDist end
  if d ~= DemoLod.dist then
    DemoLod.dist = d
    DemoLod.auto = false
    push()
  end
end

if not OnTouchZoomed then
  function OnTouchZoomed(x, y, rate) DemoLod.Zoom(rate) end
end

function DemoLod.Start()
  local cam = camera()
  if not cam then
    print("demo_lod: no main camera")
    return
  end
  -- Look-at point: where the camera's forward axis meets the ground plane y = 0.
  local t = cam.Transform
  local p, f = t.Position, t.Forward
  if f.y < -0.01 then
    local k = -p.y / f.y
    DemoLod.center = Vector3(p.x + f.x * k, 0, p.z + f.z * k)
    DemoLod.dist = k
  else
    DemoLod.center = Vector3(p.x + f.x * DemoLod.dist, p.y + f.y * DemoLod.dist, p.z + f.z * DemoLod.dist)
  end
  if Common.SetLogEnable and not ShowStatusLine then Common.SetLogEnable(true) end
  if LodCamera.instance then
    LodCamera.ReadLodArrayFromGameDataS(LodCamera.instance)
  end
  DemoLod.auto = not (Input and Input.MouseScrollDelta)
  push()
end

function DemoLod.Update(deltaMs)
  if not DemoLod.center then return end
  DemoLod.clockMs = DemoLod.clockMs + (deltaMs or 0)
  if Input and Input.MouseScrollDelta then
    local wheel = Input.MouseScrollDelta.y
    if wheel ~= 0 then DemoLod.Zoom(DemoLod.wheelStep ^ (-wheel)) end
  end
  if DemoLod.auto then
    -- No input to read: drift between near and far over about twenty seconds.
    DemoLod.autoPhase = DemoLod.autoPhase + (deltaMs or 0) / 1000 * 0.3
    local s = (1 - math.cos(DemoLod.autoPhase)) / 2
    DemoLod.dist = DemoLod.minDist + (DemoLod.maxDist - DemoLod.minDist) * s
    push()
  end

  local dxf = Common.GetLodDistance()
  if math.abs(dxf - DemoLod.lastDxf) >= 1 then
    DemoLod.lastDxf = dxf
    local lod = LodCamera.instance
    local level = lod and lod:GetLodLevelByDxf(dxf) or 0
    local width = lod and lod:GetMapPieceWidth() or 0
    DemoLod.show(string.format("LOD dxf %.0f  level %d  piece width %.1f", dxf, level, width))
  elseif DemoLod.pending then
    DemoLod.show(DemoLod.pending)
  end
end

return DemoLod
