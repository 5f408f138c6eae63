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

-- A burst of count icons of one resource from a world point to its counter (burst and flight times in seconds,
-- 0.6 and 0.7 unless given).
function DemoCity.Burst(kind, from, count, burstTime, flightTime)
  local target = DemoCity.counterIcon[kind]
  local group = RssAnimation.CreateAniGroup(from, target.Position, count)
  RssAnimation.SetAniTime(group, burstTime or 0.6, flightTime or 0.7)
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

-- ---- people ----

local STAT = Citizen.ENMU_CITIZEN_STAT
local CARRY = Citizen.ENMU_CARRY_RESOURCE_TYPE
local TINTS = {
  { 0.95, 0.55, 0.45 }, { 0.55, 0.75, 0.95 }, { 0.6, 0.9, 0.55 }, { 0.95, 0.85, 0.45 }, { 0.8, 0.6, 0.95 }, { 0.95, 0.95, 0.95 },
}
local JOBS = { "farmer", "farmer", "farmer", "builder", "builder", "firefighter", "firefighter", "wanderer", "wanderer", "wanderer", "wanderer", "farmer" }

local seed = 99
local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end

local function storehouse()
  for _, b in ipairs(DemoCity.buildings) do
    if b.kind == "storehouse" then return b end
  end
  return DemoCity.buildings[1]
end

-- The walkable cell in front of a building's door (its south side).
local function door(b) return math.floor(b.x + 0.5), math.floor(b.z - b.footprint / 2 - 0.5) end

local function randomWalkable(x0, x1, z0, z1)
  for _ = 1, 40 do
    local x, z = x0 + rand(x1 - x0 + 1), z0 + rand(z1 - z0 + 1)
    if DemoCity.Walkable(x, z) then return x, z end
  end
  return 0, 0
end

local function at(p)
  local w = DemoCity.World(p.x, p.z)
  return w.x, w.z
end

-- Stands the person where it is in a non-walking state for ms milliseconds, then calls after.
local function stay(p, state, carry, ms, after)
  local x, z = at(p)
  Citizen.SetStateS(p.c, state, x, z, x, z, 0, carry)
  p.path, p.wait, p.after = nil, ms, after
end

local function nextLeg(p)
  p.leg = p.leg + 1
  if p.leg > #p.path then
    local after = p.after
    p.path, p.after = nil, nil
    if after then after(p) end
    return
  end
  local from, to = p.path[p.leg - 1], p.path[p.leg]
  local a, b = DemoCity.World(from.x, from.y), DemoCity.World(to.x, to.y)
  local d = math.sqrt((b.x - a.x) ^ 2 + (b.z - a.z) ^ 2)
  Citizen.SetStateS(p.c, p.walkState, a.x, a.z, b.x, b.z, p.speed, p.carry)
  p.x, p.z = to.x, to.y
  p.legMs, p.legClock = d / p.speed * 1000, 0
end

-- Walks the person along the finder's path to the cell (tx, tz), turning point by turning point.
local function walkTo(p, tx, tz, state, carry, after)
  local path = DemoCity.Path(p.x, p.z, tx, tz)
  if #path < 2 then
    if after then after(p) end
    return
  end
  p.path, p.leg, p.walkState, p.carry, p.after = path, 1, state, carry, after
  p.speed = state == STAT.RUN and 6 or (state == STAT.CARRY and 2.4 or 3)
  nextLeg(p)
end

local jobs = {}

function jobs.farmer(p)
  local f = DemoCity.fields[1 + rand(#DemoCity.fields)]
  local x, z = randomWalkable(f.x - 3, f.x + 3, f.z - 3, f.z + 3)
  walkTo(p, x, z, STAT.MOVE, CARRY.NONE, function()
    stay(p, STAT.WORK, CARRY.NONE, 3500 + rand(2000), function()
      local sx, sz = door(storehouse())
      walkTo(p, sx, sz, STAT.CARRY, CARRY.FOOD, function() stay(p, STAT.IDLE, CARRY.NONE, 800, jobs.farmer) end)
    end)
  end)
end

function jobs.builder(p)
  local site = DemoCity.sites[1]
  local x, z = randomWalkable(site.x - 3, site.x + 3, site.z - 3, site.z + 3)
  walkTo(p, x, z, STAT.MOVE, CARRY.NONE, function()
    stay(p, STAT.BUILD, CARRY.NONE, 5000, function()
      local sx, sz = door(DemoCity.workshop or storehouse())
      walkTo(p, sx, sz, STAT.CARRY, CARRY.WOOD, function() stay(p, STAT.IDLE, CARRY.NONE, 1500, jobs.builder) end)
    end)
  end)
end

function jobs.firefighter(p)
  local sx, sz = door(storehouse())
  walkTo(p, sx, sz, STAT.RUN, CARRY.NONE, function()
    local fx, fz = door(DemoCity.fire)
    fx = fx - 1 + rand(3)
    walkTo(p, fx, fz, STAT.CARRY, CARRY.BUCKET, function()
      stay(p, STAT.FIREFIGHTING, CARRY.NONE, 3000, jobs.firefighter)
    end)
  end)
end

function jobs.wanderer(p)
  local x, z
  if rand(3) == 0 then
    x, z = 0, -20 + rand(2) -- out through the gate
  else
    x, z = randomWalkable(-17, 17, -17, 17)
  end
  walkTo(p, x, z, rand(4) == 0 and STAT.RUN or STAT.MOVE, CARRY.NONE, function()
    stay(p, rand(5) == 0 and STAT.HIDE or STAT.IDLE, CARRY.NONE, 1500 + rand(2000), jobs.wanderer)
  end)
end

-- Sends a person out through the gate and, after a rest outside, back to its job.
function DemoCity.SendOut(p)
  walkTo(p, 0, -20, STAT.RUN, CARRY.NONE, function()
    stay(p, STAT.IDLE, CARRY.NONE, 1500, jobs[p.job])
  end)
end

local function spawn(job, figure, px, pz, y)
  local go = mgr():Instantiate("city/citizen")
  local c = go:GetComponent("Citizen")
  local t = DEMO_CITY_TINT or TINTS[1 + rand(#TINTS)] -- demo_options.lua may give everyone one colour
  go.Transform.Position = DemoCity.World(px, pz, y or 0)
  Citizen.InitCitizenS(c, figure, t[1], t[2], t[3], 1)
  local p = { c = c, go = go, job = job, x = px, z = pz }
  local x, z = at(p)
  Citizen.SetStateS(c, STAT.IDLE, x, z, x, z, 0, CARRY.NONE)
  return p
end

local function spawnCitizen(job)
  local sx, sz = door(storehouse())
  local p = spawn(job, "city/unit_citizen", sx, sz)
  DemoCity.citizens[#DemoCity.citizens + 1] = p
  jobs[job](p)
end

-- Soldiers walk their wall path to its end and back, with a rest at each end.
local function patrol(p)
  local from, to = p.route[p.at], p.route[p.at + p.dir]
  if to == nil then
    p.dir = -p.dir
    stay(p, STAT.IDLE, CARRY.NONE, 1500, patrol)
    return
  end
  p.path = { Vector2(from.x, from.y), Vector2(to.x, to.y) }
  p.leg, p.walkState, p.carry, p.speed = 1, STAT.MOVE, CARRY.NONE, 1.6
  p.at = p.at + p.dir
  p.after = patrol
  nextLeg(p)
end

local function spawnSoldiers()
  local h = CityWallPatrolSoldierDummy.GetYPositionS(DemoCity.patrol, 1)
  for k = 1, 7 do
    local route = CityWallPatrolSoldierDummy.GetSoldierPathS(DemoCity.patrol, k)
    if route ~= nil and #route > 0 then
      local p = spawn("soldier", "city/unit_soldier", route[1].x, route[1].y, h * DemoCity.cell)
      p.route, p.at, p.dir = route, 1, 1
      Citizen.SetUnitFootprintsActiveS(p.c, false)
      DemoCity.soldiers[#DemoCity.soldiers + 1] = p
      patrol(p)
    end
  end
end

local function spawnAnimals()
  DemoCity.animals = {}
  local spots = { { 11, 2 }, { 13, 5 }, { -6, 11 }, { -4, 13 } }
  for i, s in ipairs(spots) do
    local a = place("city/animal_sheep", s[1], s[2], 0.05)
    a.Transform.LocalScale = Vector3(0.7, 0.7, 0.7)
    DemoCity.animals[i] = a
  end
end

function DemoCity.citizenStart()
  for _, b in ipairs(DemoCity.buildings) do
    if b.kind == "workshop" then DemoCity.workshop = b end
    if b.kind == "house" and b ~= DemoCity.fire then
      CityBuildingHelper.PlayAniS(b.go:GetComponent("CityBuildingHelper")) -- smoke from the chimneys
    end
  end
  for i = 1, #JOBS do spawnCitizen(JOBS[i]) end
  spawnSoldiers()
  spawnAnimals()
  DemoCity.nextDeathMs = 25000
end

local function step(p, deltaMs)
  if p.path then
    p.legClock = p.legClock + deltaMs
    if p.legClock >= p.legMs + 30 then nextLeg(p) end
  elseif p.wait then
    p.wait = p.wait - deltaMs
    if p.wait <= 0 then
      p.wait = nil
      local after = p.after
      p.after = nil
      if after then after(p) end
    end
  end
end

function DemoCity.citizenUpdate(deltaMs)
  for _, p in ipairs(DemoCity.citizens) do step(p, deltaMs) end
  for _, p in ipairs(DemoCity.soldiers) do step(p, deltaMs) end
  -- Now and then a wanderer dies (its figure shows the death effect and both go back to their pools) and a
  -- newcomer comes out of the storehouse a little later.
  if DemoCity.clockMs >= DemoCity.nextDeathMs then
    DemoCity.nextDeathMs = DemoCity.clockMs + 25000
    for i, p in ipairs(DemoCity.citizens) do
      if p.job == "wanderer" then
        local x, z = at(p)
        Citizen.SetStateS(p.c, STAT.DEAD, x, z, x, z, 0, CARRY.NONE)
        table.remove(DemoCity.citizens, i)
        DemoCity.respawnMs = DemoCity.clockMs + 3000
        break
      end
    end
  end
  if DemoCity.respawnMs and DemoCity.clockMs >= DemoCity.respawnMs then
    DemoCity.respawnMs = nil
    spawnCitizen("wanderer")
  end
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
