-- LOD demo: the world camera owns the camera (see demo_camera.lua); whenever its distance "dxf" changes it
-- pushes the LOD levels, so this demo only gives the thresholds and shows what they do. The scene "default"
-- carries the LOD components:
--   the main camera: LodCamera (piece-width, large-piece-width and clip-plane curves) with a child "cull_plane";
--   "LodScaler": LodScalerMgr (tree, unit and model scale curves);
--   the demo city (added by the app at (900, 900)): a keep with LodAutoScale and banners with LodCommon,
--   which grow as the camera zooms out.
-- One status line shows dxf, the level and the piece width the level uses.
--
-- Use from main.lua (before the camera demo starts, so the thresholds are read when it first zooms):
--   local DemoLod = require("demo_lod")
--   function Start() DemoLod.Start() end
--   function Update(dt) DemoLod.Update(dt) end

local DemoLod = {
  -- Level 0 and 1: groves, tile planes, rivers; 2 to 4: one summary object per tile; 5: the far summaries.
  thresholds = { 8000, 16000, 30000, 55000, 90000, 140000 },
  lastDxf = -1,
  lastLine = "",
  autoZooms = 0,
  started = false,
}

-- The configuration table the camera's LOD component reads its thresholds from.
GameDatas = GameDatas or {}
GameDatas.CameraParams_CameraLod = {}
for i, dxf in ipairs(DemoLod.thresholds) do
  GameDatas.CameraParams_CameraLod[i] = { dxf = dxf }
end

-- The event the camera's LOD component raises when level 2 is entered; this demo counts it.
EVENT_CAMERA_AUTO_ZOOM_TO_LOD = EVENT_CAMERA_AUTO_ZOOM_TO_LOD or 9001
EventDispatcher = EventDispatcher or {}
if not EventDispatcher.DisPatchEvent then
  function EventDispatcher:DisPatchEvent(id, data)
    if id == EVENT_CAMERA_AUTO_ZOOM_TO_LOD then
      DemoLod.autoZooms = DemoLod.autoZooms + 1
      local _, pre = data:TryGetValue("pre_lod")
      print(string.format("demo_lod: level 2 entered from level %d", pre or -1))
    end
  end
end

-- The width a level gives the map pieces: the curve value rounded, then cut down to a multiple of 10.
local function pieceWidth(curveValue)
  local r = math.floor(curveValue + 0.5)
  return math.floor(r / 10) * 10
end

function DemoLod.Line(dxf, level, width)
  return string.format("LOD dxf %.0f  level %d  piece width %d", dxf, level, width)
end

function DemoLod.Start()
  local lod = LodCamera.instance
  if not lod then
    print("demo_lod: the scene has no LodCamera on its camera")
    return
  end
  LodCamera.ReadLodArrayFromGameDataS(lod)
  DemoLod.started = true
end

function DemoLod.Update(deltaMs)
  if not DemoLod.started then return end
  local dxf = Common.GetLodDistance()
  if math.abs(dxf - DemoLod.lastDxf) < 1 then return end
  DemoLod.lastDxf = dxf
  local lod = LodCamera.instance
  if not lod then return end
  local line = DemoLod.Line(dxf, lod:GetLodLevelByDxf(dxf), pieceWidth(lod:GetMapPieceWidth()))
  if line ~= DemoLod.lastLine then
    DemoLod.lastLine = line
    SetStatusLine("lod", line)
  end
end

return DemoLod
