-- World map demo: reads the demo map's text assets, registers a city (its groves are cleared), and shows the
-- province name and the server (tile) position under the cursor in one status line.
--
-- Use from main.lua:
--   local DemoMap = require("demo_map")
--   function Start() DemoMap.Start() DemoCamera.Configure(DemoMap.camera) DemoCamera.Start() end
--   function Update(dt) DemoMap.Update(dt) end
--
-- The scene "default" must hold "/land_root" (an empty object the map pieces hang under) and the world camera,
-- whose per-frame step hands the view centre to the map streaming.

local FORWARD = { 0, -0.6547, 0.7559 } -- the standard pitch of the scene's camera (40.9 degrees)

local DemoMap = {
  blockWidth = 10,
  blocks = { {0, 0}, {1, 0}, {0, 1}, {1, 1} },
  city = { id = "demo_city", x = 900, z = 900, groveDistance = 150 },
  lastLine = "",
  -- Camera settings at the map's scale (tiles of 180, the map spans 0..3600 on x and z), for
  -- DemoCamera.Configure: close enough to see the groves, far enough to see the whole map.
  camera = {
    zoomRows = {
      { Id = "limit_min", dist = 60, fov = 40, forward = FORWARD },
      { Id = "min", dist = 80, fov = 40, forward = FORWARD },
      { Id = "city", dist = 150, fov = 45, forward = FORWARD },
      { Id = "city_default", dist = 180, fov = 48, forward = FORWARD }, -- labels over the city at scale 1 (Follow3D)
      { Id = "init", dist = 220, fov = 50, forward = FORWARD },
      { Id = "max", dist = 2000, fov = 55, forward = FORWARD },
      { Id = "limit_max", dist = 2500, fov = 56, forward = FORWARD },
    },
    bounds = { minX = 0, maxX = 3600, minZ = 0, maxZ = 3600 },
    home = { 900, 900 },
    panTargets = { { 1800, 1400 }, { 2700, 2600 }, { 600, 2400 }, { 900, 900 } },
    zoomTargets = { 24000, 60000, 11000 },
  },
}

local function status(text)
  if text == DemoMap.lastLine then return end
  DemoMap.lastLine = text
  if SetStatusLine ~= nil then SetStatusLine("map", text) else print(text) end
end

-- The map data outlives a restart (only the city registry is cleared), so a block is read only when it is not
-- there yet: a tile of a read block has a province name.
local function blockIsRead(b)
  local w = DemoMap.blockWidth * 180
  return MapDataManager.GetMapProvinceName_S(b[1] * w + 90, b[2] * w + 90) ~= ""
end

function DemoMap.Start()
  local data = MapDataManager.GetInstance()
  data:SetMapWidth(DemoMap.blockWidth)
  local missing = {}
  for _, b in ipairs(DemoMap.blocks) do
    if not blockIsRead(b) then missing[#missing + 1] = b end
  end
  -- the templates are read with the first blocks, and stay with them
  if #missing == #DemoMap.blocks then data:ReadMapDataFromFile("map/map_tile_templates.txt") end
  for _, b in ipairs(missing) do
    data:ReadMapBriefDataFromFile(string.format("map/map_tile_brief_%d_%d.txt", b[1], b[2]), b[1], b[2])
  end
  local c = DemoMap.city
  MapCityManager.AddCity(c.id, c.x, c.z, c.groveDistance)
end

-- The ground point under the cursor, through the world camera (nil before it has a camera or off the ground).
local function groundUnderCursor()
  local w = WorldCameraImpl.GetInstance()
  local cam = w:GetCamera()
  if cam == nil then return nil end
  local m = Input.MousePosition
  local p = w:GetTouchTerrainPos(cam, m.x, m.y)
  if p.x == WorldCameraImpl.INVALID_FLOAT_VALUE then return nil end
  return p.x, p.z
end

function DemoMap.Update(dt)
  local x, z = groundUnderCursor()
  if x == nil then return end
  local tx, ty = math.floor(x / 180), math.floor(z / 180)
  local name = MapDataManager.GetMapProvinceName_S(x, z)
  status(string.format("tile (%d, %d)  block (%d, %d)  province %s", tx, ty,
    math.floor(tx / DemoMap.blockWidth), math.floor(ty / DemoMap.blockWidth), name ~= "" and name or "-"))
end

return DemoMap
