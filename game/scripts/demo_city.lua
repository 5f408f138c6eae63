-- City demo: F10 flies the camera to the city and back (demo_options.lua can show it at once with DEMO_CITY = true).
--
-- The city stands west of the world map. Its template ("city/city_template") holds the ground, the wall with its
-- patrol markers, the gate and the path finder; everything else is placed here from the layout below, in plane
-- units (one unit per path-finding cell, CELL world units each, the plane centred on the city's root):
--   * the walkability grid (0 walkable; the wall holds 1, buildings 2, trees 3) goes to the finder;
--   * road pieces, each showing the sprite of its neighbour code (1 north, 2 east, 4 south, 8 west);
--   * buildings on their blocks, fields, trees, the icons waiting above some buildings;
--   * a placement preview that fades in over an empty block and out again;
--   * citizens that walk A* paths from turning point to turning point and work, carry, build and fight a fire;
--     soldiers that walk the wall's patrol paths; the gate opens whenever one of them passes;
--   * a click on a building bursts icons out of it that fly to their counter, which rises when the first one
--     arrives ("RssAniStartReach"), and a number rises over the building.
-- One status line shows the number of citizens, the last path's points and search time, and the icons in flight.
--
-- Use from main.lua, after the camera demo has started:
--   local DemoCity = require("demo_city")
--   function Start() DemoCity.Start() end
--   function Update(dt) DemoCity.Update(dt) end

local DemoCity = {
  origin = { x = -400, z = 420 }, -- where the city's root stands in the world
  cell = 2,                        -- world units per cell (the template's scale)
  size = 41,                       -- cells along each side; plane x and z run from -20 to 20
  wall = 18,
  shown = false,
  built = false,
  clockMs = 0,
  lastLine = "",
  lastPath = { points = 0, ms = 0 },
  counters = { 0, 0, 0, 0 },
  inFlight = 0,
  icons = {},        -- the icons waiting above buildings: building index -> object
  citizens = {},
  soldiers = {},
  buildings = {},
  preview = nil,
  previewMs = 0,
  previewStep = 0,
}

local RESOURCES = { "food", "wood", "stone", "gold" }

local function mgr() return ResourceMgr.GetInstance() end

-- The status line goes to the window's status lines and under the counters (the window shows a limited number of
-- status lines, and the other demos have many).
local function status(text)
  if text == DemoCity.lastLine then return end
  DemoCity.lastLine = text
  if SetStatusLine then SetStatusLine("city", text) else print(text) end
  if DemoCity.statusText then DemoCity.statusText.text = text end
end

-- ---- the layout (plane cells) ----

local ROADS_X = { -9, 0, 9 }   -- roads running north-south at these x
local ROADS_Z = { -9, 0, 9 }   -- roads running east-west at these z
local BLOCKS = { { -17, -10 }, { -8, -1 }, { 1, 8 }, { 10, 17 } } -- the blocks between roads, on each axis

-- What stands on each block (column, row of BLOCKS, west to east and south to north).
local PLOTS = {
  { 1, 1, "field" }, { 2, 1, "house" }, { 3, 1, "site" }, { 4, 1, "field" },
  { 1, 2, "house" }, { 2, 2, "storehouse" }, { 3, 2, "house" }, { 4, 2, "trees" },
  { 1, 3, "workshop" }, { 2, 3, "trees" }, { 3, 3, "storehouse" }, { 4, 3, "house" },
  { 1, 4, "field" }, { 2, 4, "house" }, { 3, 4, "workshop" }, { 4, 4, "field" },
}
local FOOTPRINT = { house = 3, storehouse = 5, workshop = 4 }
local YIELD = { house = 4, storehouse = 2, workshop = 3 } -- the resource a click on it collects

local function key(x, z) return x .. "_" .. z end

local function inBlock(v)
  for i, b in ipairs(BLOCKS) do
    if v >= b[1] and v <= b[2] then return i end
  end
  return nil
end

local function isRoad(x, z)
  local a = (DemoCity.size - 1) / 2
  if math.abs(x) > a or math.abs(z) > a then return false end
  if math.abs(x) > 17 or math.abs(z) > 17 then
    return x == 0 and z < -DemoCity.wall -- the road out of the gate
  end
  for _, rx in ipairs(ROADS_X) do if x == rx then return true end end
  for _, rz in ipairs(ROADS_Z) do if z == rz then return true end end
  return false
end

-- The plane point of a block's centre.
local function blockCentre(col, row)
  local bx, bz = BLOCKS[col], BLOCKS[row]
  return (bx[1] + bx[2]) / 2, (bz[1] + bz[2]) / 2
end

-- The walkability grid as the finder takes it: element k + 1 holds cell (k mod size, k div size).
local function buildGrid()
  local size, a, r = DemoCity.size, (DemoCity.size - 1) / 2, DemoCity.wall
  local cells = {}
  local function set(x, z, v) cells[key(x, z)] = v end
  for x = -r, r do
    set(x, r, 1); set(x, -r, 1); set(r, x, 1); set(-r, x, 1)
  end
  set(0, -r, 0) -- the gate
  for _, b in ipairs(DemoCity.buildings) do
    local h = (b.footprint - 1) / 2
    for x = math.floor(b.x - h + 0.5), math.floor(b.x + h + 0.5) do
      for z = math.floor(b.z - h + 0.5), math.floor(b.z + h + 0.5) do set(x, z, 2) end
    end
  end
  for _, t in ipairs(DemoCity.trees) do set(t.x, t.z, 3) end
  local map = {}
  for k = 0, size * size - 1 do
    local x, z = k % size - a, math.floor(k / size) - a
    map[k + 1] = cells[key(x, z)] or 0
  end
  DemoCity.cells = cells
  return map
end

function DemoCity.Walkable(x, z)
  local a = (DemoCity.size - 1) / 2
  if math.abs(x) > a or math.abs(z) > a then return false end
  return (DemoCity.cells[key(x, z)] or 0) == 0
end

-- ---- world and plane ----

function DemoCity.World(px, pz, y)
  return Vector3(DemoCity.origin.x + px * DemoCity.cell, y or 0, DemoCity.origin.z + pz * DemoCity.cell)
end

function DemoCity.Plane(wx, wz)
  return (wx - DemoCity.origin.x) / DemoCity.cell, (wz - DemoCity.origin.z) / DemoCity.cell
end

-- ---- building the city ----

local function place(path, px, pz, y)
  local go = mgr():Instantiate(path)
  go.Transform:SetParent(DemoCity.root.Transform, false)
  go.Transform.LocalPosition = Vector3(px, y or 0, pz)
  return go
end

local function sortOrder(pz) return math.floor(-pz * 10) end

local function placeRoads()
  DemoCity.roads = {}
  local a = (DemoCity.size - 1) / 2
  for x = -a, a do
    for z = -a, a do
      if isRoad(x, z) then
        local code = 0
        if isRoad(x, z + 1) then code = code + 1 end
        if isRoad(x + 1, z) then code = code + 2 end
        if isRoad(x, z - 1) then code = code + 4 end
        if isRoad(x - 1, z) then code = code + 8 end
        local road = place("city/road", x, z, 0.03)
        CityRoad.SetSpriteCodeS(road:GetComponent("CityRoad"), code)
        DemoCity.roads[#DemoCity.roads + 1] = { x = x, z = z, code = code, go = road }
      end
    end
  end
end

local function placeBuildings()
  DemoCity.buildings, DemoCity.trees, DemoCity.fields, DemoCity.sites = {}, {}, {}, {}
  local seed = 7
  local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
  for _, p in ipairs(PLOTS) do
    local cx, cz = blockCentre(p[1], p[2])
    local kind = p[3]
    if FOOTPRINT[kind] then
      local go = place("city/building_" .. kind, cx, cz)
      local b = { kind = kind, x = cx, z = cz, footprint = FOOTPRINT[kind], go = go, index = #DemoCity.buildings + 1 }
      go:GetComponent("BuildingUITexture"):SetOrderLayer(sortOrder(cz))
      BuildingGroundHelper.BuildingGroundChangeS(go:GetComponent("BuildingGroundHelper"), 1)
      CityBuildingHelper.SetUpgradableS(go:GetComponent("CityBuildingHelper"), kind == "storehouse")
      DemoCity.buildings[#DemoCity.buildings + 1] = b
    elseif kind == "field" then
      local go = place("city/field", cx, cz, 0.015)
      go.Transform.LocalScale = Vector3(6, 1, 6)
      DemoCity.fields[#DemoCity.fields + 1] = { x = cx, z = cz }
    elseif kind == "trees" then
      for i = 1, 6 do
        local tx, tz = cx - 3 + rand(7), cz - 3 + rand(7)
        local t = place("city/tree", tx, tz)
        t:GetComponent("SpriteRenderer").SortingOrder = sortOrder(tz)
        DemoCity.trees[#DemoCity.trees + 1] = { x = tx, z = tz }
      end
    elseif kind == "site" then
      DemoCity.sites[#DemoCity.sites + 1] = { x = cx, z = cz }
    end
  end
  -- One house burns: citizens with buckets fight its fire.
  DemoCity.fire = DemoCity.buildings[1]
  CityBuildingHelper.SetChildrenColorS(DemoCity.fire.go:GetComponent("CityBuildingHelper"), 1, 0.62, 0.5, 1)
end

-- The icons waiting above the buildings: a click collects one.
local function showIcon(b)
  if DemoCity.icons[b.index] ~= nil then return end
  local icon = mgr():Instantiate("city/building_rss_icon")
  icon.Transform:SetParent(DemoCity.root.Transform, false)
  icon.Transform.LocalPosition = Vector3(b.x, b.footprint * 1.15 + 0.8, b.z - b.footprint * 0.3)
  icon.Transform.LocalScale = Vector3(1, 1, 1)
  DemoCity.icons[b.index] = icon
end

local function findUI()
  local canvas = GameObject.Find("Canvas")
  if canvas == nil then
    canvas = mgr():Instantiate("city/ui_canvas") -- a scene without a UI canvas gets this one
    canvas.Name = "Canvas"
  end
  local root = canvas.Transform:Find("CanvasRoot") or canvas.Transform
  local counters = mgr():Instantiate("city/rss_counters")
  counters.Transform:SetParent(root, false)
  DemoCity.countersUI = counters
  DemoCity.counterIcon, DemoCity.counterBar, DemoCity.counterText = {}, {}, {}
  for i, name in ipairs(RESOURCES) do
    local row = counters.Transform:Find("counter_" .. name)
    DemoCity.counterIcon[i] = row:Find("icon")
    DemoCity.counterBar[i] = row:Find("bar")
    DemoCity.counterText[i] = row:Find("value").GameObject:GetComponent("Text")
  end
  DemoCity.statusText = counters.Transform:Find("status/line").GameObject:GetComponent("Text")
  counters:SetActive(false)
end

local function build()
  local root = mgr():Instantiate("city/city_template")
  root.Transform.Position = Vector3(DemoCity.origin.x, 0, DemoCity.origin.z)
  DemoCity.root = root
  DemoCity.finder = root:GetComponent("CityMapFinder")
  DemoCity.patrol = root.Transform:Find("wall/patrol").GameObject:GetComponent("CityWallPatrolSoldierDummy")
  placeBuildings()
  placeRoads()
  CityMapFinder.SetFinderMapS(DemoCity.finder, buildGrid(), DemoCity.size)
  CityMapFinder.SetMapMd5_S(DemoCity.finder, "demo-layout-1")
  for _, b in ipairs(DemoCity.buildings) do
    if b ~= DemoCity.fire then showIcon(b) end
  end
  findUI()
  if DemoCity.citizenStart then DemoCity.citizenStart() end
  DemoCity.built = true
end

-- ---- paths ----

-- A path between two plane points: its turning points (a table of Vector2), and the time the search took.
function DemoCity.Path(fromX, fromZ, toX, toZ)
  local t0 = os.clock()
  local path = CityMapFinder.GetPathS(DemoCity.finder, Vector2(fromX, fromZ), Vector2(toX, toZ))
  DemoCity.lastPath = { points = #path, ms = (os.clock() - t0) * 1000 }
  return path
end

-- ---- the placement preview ----

-- Fades a grid in over an empty building site, holds it, fades it out (the mesh releases itself), moves on.
local function updatePreview(deltaMs)
  DemoCity.previewMs = DemoCity.previewMs + deltaMs
  local site = DemoCity.sites[1]
  if site == nil then return end
  if DemoCity.preview == nil and DemoCity.previewMs > 600 then
    local g = mgr():Instantiate("city/placement_grid")
    g.Transform:SetParent(DemoCity.root.Transform, false)
    g.Transform.LocalPosition = Vector3(0, 0, 0)
    g.Transform.LocalScale = Vector3(1, 1, 1)
    local size = 3 + DemoCity.previewStep % 3
    local pos, n = {}, 0
    local h = (size - 1) / 2
    for x = -h, h do
      for z = -h, h do
        pos[n + 1] = site.x + x
        pos[n + 2] = site.z + z
        n = n + 2
      end
    end
    local mesh = g:GetComponent("CityMesh")
    mesh:CombineMeshes(pos, n)
    mesh:Fade(true)
    DemoCity.preview = mesh
    DemoCity.previewMs = 0
    DemoCity.previewStep = DemoCity.previewStep + 1
  elseif DemoCity.preview ~= nil and DemoCity.previewMs > 2200 then
    DemoCity.preview:Fade(false) -- fades for 0.5 s, then goes back to its pool
    DemoCity.preview = nil
    DemoCity.previewMs = 0
  end
end

-- ---- flying icons ----

local function counterText()
  local parts = {}
  for i, name in ipairs(RESOURCES) do parts[i] = name .. " " .. DemoCity.counters[i] end
  return table.concat(parts, "  ")
end

local function showCounter(kind)
  local bar = DemoCity.counterBar and DemoCity.counterBar[kind]
  if bar == nil then return end
  local size = bar.SizeDelta
  bar.SizeDelta = Vector2(math.min(110, 4 + DemoCity.counters[kind]), size.y)
  DemoCity.counterText[kind].text = tostring(DemoCity.counters[kind])
end

-- A burst of count icons of one resource from a world point to its counter.
function DemoCity.Burst(kind, from, count)
  local target = DemoCity.counterIcon[kind]
  local group = RssAnimation.CreateAniGroup(from, target.Position, count)
  RssAnimation.SetAniTime(group, 0.6, 0.7)
  RssAnimation.SetRandomDirFactor(group, 5)
  RssAnimation.SetAniStep1VTAndDist(group, 2, 2)
  local icons = {}
  for i = 1, count do icons[i] = mgr():Instantiate("city/fly_icon_" .. RESOURCES[kind]) end
  RssAnimation.SetAniObjects(group, icons)
  local callbacks = { kind = kind, count = count }
  function callbacks:RssAniStartReach()
    DemoCity.counters[self.kind] = DemoCity.counters[self.kind] + self.count
    showCounter(self.kind)
  end
  function callbacks:RssBeforeDestroy() end
  function callbacks:RssAniDone() DemoCity.inFlight = DemoCity.inFlight - self.count end
  DemoCity.inFlight = DemoCity.inFlight + count
  DemoCity.lastBurst = { group = group, icons = icons, kind = kind }
  RssAnimation.StartRssAnimationGroup(group, callbacks)
  return group
end

local function buildingAt(px, pz)
  for _, b in ipairs(DemoCity.buildings) do
    local h = b.footprint / 2 + 0.5
    if math.abs(px - b.x) <= h and math.abs(pz - b.z) <= h + 1 then return b end
  end
  return nil
end

-- A click on a building collects its resource: icons fly to the counter, a number rises over it.
function DemoCity.Collect(b)
  local kind = YIELD[b.kind] or 1
  local count = 12 + (b.index % 3) * 9
  DemoCity.Burst(kind, DemoCity.World(b.x, b.z, b.footprint * 1.2), count)
  local num = mgr():Instantiate("city/res_num") -- its clip rises and fades it, and then releases it
  num.Transform.Position = DemoCity.World(b.x, b.z, b.footprint * 1.6)
  num.Transform.LocalScale = Vector3(2, 2, 2)
  num.Transform:Find("num").GameObject:GetComponent("TextMesh").Text = "+" .. count
  local icon = DemoCity.icons[b.index]
  if icon ~= nil then
    mgr():Destroy(icon)
    DemoCity.icons[b.index] = nil
    DemoCity.iconBack = DemoCity.iconBack or {}
    DemoCity.iconBack[b.index] = DemoCity.clockMs + 6000
  end
end

function DemoCity.OnClicked(x, z)
  if not DemoCity.shown then return end
  local px, pz = DemoCity.Plane(x, z)
  local b = buildingAt(px, pz)
  if b ~= nil then DemoCity.Collect(b) end
end

-- ---- showing the city ----

local function camera() return WorldCameraImpl.GetInstance() end

function DemoCity.Show(atOnce)
  if not DemoCity.built then build() end
  local w = camera()
  DemoCity.savedBounds = { w.worldMinX, w.worldMaxX, w.worldMinY, w.worldMaxY }
  local o, half = DemoCity.origin, DemoCity.size * DemoCity.cell / 2
  w.worldMinX, w.worldMaxX = o.x - half, o.x + half
  w.worldMinY, w.worldMaxY = o.z - half - 40, o.z + half
  local time = atOnce and WorldCameraImpl.INVALID_FLOAT_VALUE or 900
  w:ViewTerrainPos(o.x, o.z - 10, time, nil)
  w:SetCameraDxf(w:GetCamera(), w:getCameraDxf("city") * 0.62, time, nil)
  DemoCity.countersUI:SetActive(true)
  DemoCity.shown = true
end

function DemoCity.Hide()
  local w = camera()
  local b = DemoCity.savedBounds
  if b then w.worldMinX, w.worldMaxX, w.worldMinY, w.worldMaxY = b[1], b[2], b[3], b[4] end
  w:ViewTerrainPos(900, 900, 900, nil)
  w:SetCameraDxf(w:GetCamera(), w:getCameraDxf("init"), 900, nil)
  DemoCity.countersUI:SetActive(false)
  DemoCity.shown = false
end

function DemoCity.Start()
  -- Clicks reach the world map's handler first, then the city.
  WorldMgr = WorldMgr or {}
  local previous = WorldMgr.OnClicked
  WorldMgr.OnClicked = function(self, x, z, sx, sy)
    if previous then previous(self, x, z, sx, sy) end
    DemoCity.OnClicked(x, z)
  end
  if DEMO_CITY then DemoCity.Show(true) end
end

function DemoCity.Update(deltaMs)
  deltaMs = deltaMs or 0
  DemoCity.clockMs = DemoCity.clockMs + deltaMs
  if DemoInput.GetKeyDown("F10") then
    if DemoCity.shown then DemoCity.Hide() else DemoCity.Show(false) end
  end
  if not DemoCity.built then return end
  RssAnimation.Update(deltaMs)
  updatePreview(deltaMs)
  if DemoCity.citizenUpdate then DemoCity.citizenUpdate(deltaMs) end
  if DemoCity.iconBack then
    for index, due in pairs(DemoCity.iconBack) do
      if DemoCity.clockMs >= due then
        DemoCity.iconBack[index] = nil
        showIcon(DemoCity.buildings[index])
      end
    end
  end
  if DemoCity.shown then
    local ok, cam = pcall(require, "demo_camera")
    if ok and cam then cam.lastInputMs = cam.clockMs end -- no camera tour while the city shows
    status(string.format("city: %d citizens, %d soldiers  last path %d points in %.2f ms  icons in flight %d  %s",
      #DemoCity.citizens, #DemoCity.soldiers, DemoCity.lastPath.points, DemoCity.lastPath.ms, DemoCity.inFlight, counterText()))
  end
end

return DemoCity
