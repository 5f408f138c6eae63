-- Fog of war, territory and troop lines over the demo map.
--
-- Fog: a grid of 120 x 120 cells of 30 units covers the map (0..3600 on x and z), built from a generated bit
-- array: open around the home point, a few explored spots, an unreached clearing far away, and a ridge of
-- disabled cells. Zoomed in (LOD level 0 or 1) one fog tile stands on every fog cell around the view; zoomed
-- out (level 2 and up) the two mask planes of the scene show the same fog. A click on a fog cell next to the
-- explored area starts an explore group that pulses while its cells open one by one; a click elsewhere pulses
-- a click group for a moment. Keys: 7 finds the nearest fog cell and 8 the nearest group for an item that opens
-- a group (the camera flies there), 9 saves the disabled bits and loads them back.
--
-- Territory: three alliances (one with a hole, one whose blocks touch only at corners, one made of fake
-- blocks) outlined by ribbons whose width follows the zoom, and a strategic line around them. 0 shows or hides
-- the alliance outlines, L the strategic line.
--
-- Troops: M sends three troops marching from home; their lines fade in as they set off and fade out when they
-- arrive.
--
-- Use from main.lua, after the resource and camera demos have started:
--   local DemoFog = require("demo_fog")
--   function Start() DemoFog.Start() end
--   function Update(dt) DemoFog.Update(dt) end
--
-- The scene "default" must hold "FogSystem" (the FogSystem component, the planes "highLevelFog" and
-- "mountainLevelFog", a collider "fog_collider" on the layer "FogCollider" and a parent "low_level_fog").

local DemoFog = {
  cell = 30,
  size = 120,
  home = { 900, 900 },
  tileHeight = 4,
  maxTiles = 900,
  groupSize = 5,
  disabledPath = "fog/demo_disabled.bin",
  openEveryMs = 90,
  clickPulseMs = 1500,
  troopSpeed = 70,
  started = false,
  level = -1,
  tiles = {},        -- cell key -> { x, y } of the cells that carry a tile
  tileCount = 0,
  viewKey = "",
  opening = nil,     -- the explore group opening its cells: { id, cells, next, clockMs }
  pulses = {},       -- click groups: id -> ms left
  troops = {},
  tacticalShown = true,
  strategicShown = true,
  lastLine = {},
  clockMs = 0,
}

local CLICK, EXPLORE = 1, 2 -- the fade group types

local function status(key, text)
  if DemoFog.lastLine[key] == text then return end
  DemoFog.lastLine[key] = text
  if SetStatusLine then SetStatusLine(key, text) else print(text) end
end

local function mgr() return ResourceMgr.GetInstance() end

local function cellOf(x, z) return math.floor(x / DemoFog.cell), math.floor(z / DemoFog.cell) end
local function cellCentre(cx, cy) return cx * DemoFog.cell + DemoFog.cell / 2, cy * DemoFog.cell + DemoFog.cell / 2 end
local function key(x, y) return x .. "_" .. y end

-- ---- the generated grid ----

-- A bit array of size x size cells (cell (x, y) is bit id mod 8 of byte id div 8, id = x * size + y) as a
-- byte string, set where pick(x, y) is true.
local function bitArray(size, pick)
  local bytes = {}
  local count = math.ceil(size * size / 8)
  for i = 1, count do bytes[i] = 0 end
  for x = 0, size - 1 do
    for y = 0, size - 1 do
      if pick(x, y) then
        local id = x * size + y
        local b = math.floor(id / 8) + 1
        local bit = 2 ^ (id % 8)
        if math.floor(bytes[b] / bit) % 2 == 0 then bytes[b] = bytes[b] + bit end
      end
    end
  end
  for i = 1, count do bytes[i] = string.char(bytes[i]) end
  return table.concat(bytes)
end

local function near(x, y, cx, cy, r) return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r end

local function unlockBits()
  local hx, hy = cellOf(DemoFog.home[1], DemoFog.home[2])
  -- a few explored spots near home, the same on every run
  local seed = 12345
  local spots = {}
  for i = 1, 6 do
    seed = (seed * 1103515245 + 12345) % 2147483648
    local dx = seed % 17 - 8
    seed = (seed * 1103515245 + 12345) % 2147483648
    local dy = seed % 17 - 8
    spots[i] = { hx + dx, hy + dy }
  end
  return bitArray(DemoFog.size, function(x, y)
    if near(x, y, hx, hy, 5.5) then return true end
    for _, s in ipairs(spots) do if near(x, y, s[1], s[2], 1.2) then return true end end
    if near(x, y, 25, 31, 4.5) then return true end -- the map tools' corner, west of home
    return near(x, y, 75, 80, 3.5) -- a clearing nobody has reached yet
  end)
end

local function disabledBits()
  return bitArray(DemoFog.size, function(x, y) return x >= 40 and x <= 41 and y >= 18 and y <= 44 end)
end

-- ---- the fog planes and tiles ----

local function fogObject(name)
  local root = GameObject.Find("FogSystem")
  if root == nil then return nil end
  local t = root.Transform:Find(name)
  return t and t.GameObject or nil
end

local function setPlanes(shown)
  for _, name in ipairs({ "highLevelFog", "mountainLevelFog" }) do
    local go = fogObject(name)
    if go ~= nil then go:SetActive(shown) end
  end
end

local function releaseTile(x, y)
  local k = key(x, y)
  if DemoFog.tiles[k] == nil then return end
  FogSystem.ReleaseFogAt(x, y)
  DemoFog.tiles[k] = nil
  DemoFog.tileCount = DemoFog.tileCount - 1
end

local function releaseAllTiles()
  FogSystem.ClearFogMap()
  DemoFog.tiles = {}
  DemoFog.tileCount = 0
end

-- The cells under the view, widened by one cell, at most maxTiles of them around the view centre.
local function viewCells()
  local cam = Camera.Main
  if cam == nil then return nil end
  local corners = Common.GetCameraCornors(cam, 0, 1, 0, 0)
  local minX, minZ, maxX, maxZ = math.huge, math.huge, -math.huge, -math.huge
  for _, p in ipairs(corners) do
    minX, maxX = math.min(minX, p.x), math.max(maxX, p.x)
    minZ, maxZ = math.min(minZ, p.z), math.max(maxZ, p.z)
  end
  local x0, y0 = cellOf(minX, minZ)
  local x1, y1 = cellOf(maxX, maxZ)
  x0, y0 = math.max(0, x0 - 1), math.max(0, y0 - 1)
  x1, y1 = math.min(DemoFog.size - 1, x1 + 1), math.min(DemoFog.size - 1, y1 + 1)
  local limit = math.floor(math.sqrt(DemoFog.maxTiles) / 2)
  local c = WorldCameraImpl.GetInstance():GetViewCenter()
  local cx, cy = cellOf(c.x, c.y)
  return math.max(x0, cx - limit), math.max(y0, cy - limit), math.min(x1, cx + limit), math.min(y1, cy + limit)
end

local function refreshTiles(force)
  local x0, y0, x1, y1 = viewCells()
  if x0 == nil then return end
  local view = x0 .. "," .. y0 .. "," .. x1 .. "," .. y1
  if view == DemoFog.viewKey and not force then return end
  DemoFog.viewKey = view
  for k, c in pairs(DemoFog.tiles) do
    if c[1] < x0 or c[1] > x1 or c[2] < y0 or c[2] > y1 or not FogSystem.HasFogAt(c[1], c[2], true) then
      releaseTile(c[1], c[2])
    end
  end
  for x = x0, x1 do
    for y = y0, y1 do
      if DemoFog.tiles[key(x, y)] == nil and FogSystem.HasFogAt(x, y, true) then
        local tile = FogSystem.CreateFogAt(x, y)
        local wx, wz = cellCentre(x, y)
        tile.Transform.Position = Vector3(wx, DemoFog.tileHeight, wz)
        local shadow = tile.Transform:Find("shadow")
        if shadow ~= nil then shadow.GameObject:SetActive(true) end
        DemoFog.tiles[key(x, y)] = { x, y }
        DemoFog.tileCount = DemoFog.tileCount + 1
      end
    end
  end
end

-- The LOD level of the camera distance, as the camera's LOD component counts it.
local function zoomLevel()
  local dxf = Common.GetLodDistance()
  if LodCamera.instance then return LodCamera.instance:GetLodLevelByDxf(dxf) end
  return dxf > 16000 and 2 or 0
end

local function updateLevel()
  local level = zoomLevel()
  if level == DemoFog.level then return end
  DemoFog.level = level
  FogSystem.ChangeLevel(level)
  if level > 1 then
    releaseAllTiles()
    setPlanes(true)
  else
    setPlanes(false)
    refreshTiles(true)
  end
end

-- ---- groups ----

local function groupCorner(x, y)
  local g = DemoFog.groupSize
  return math.floor(x / g) * g, math.floor(y / g) * g
end

local function pulse(x, y)
  local gx, gy = groupCorner(x, y)
  local id = FogSystem.FadeTile2Id(gx, gy)
  FogSystem.CreateFadeGroup(id, CLICK, DemoFog.groupSize)
  DemoFog.pulses[id] = DemoFog.clockMs + DemoFog.clickPulseMs
end

-- An explore group on the cell's group; its fog cells open one by one, the clicked one first.
local function explore(x, y)
  if DemoFog.opening ~= nil then return false end
  local gx, gy = groupCorner(x, y)
  local id = FogSystem.FadeTile2Id(gx, gy)
  FogSystem.CreateFadeGroup(id, EXPLORE, DemoFog.groupSize)
  DemoFog.pulses[id] = nil
  local cells = { { x, y } }
  for i = gx, gx + DemoFog.groupSize - 1 do
    for j = gy, gy + DemoFog.groupSize - 1 do
      if (i ~= x or j ~= y) and FogSystem.HasFogAt(i, j, false) and not FogSystem.HasDisabledAt(i, j) then
        cells[#cells + 1] = { i, j }
      end
    end
  end
  DemoFog.opening = { id = id, cells = cells, next = 1, clockMs = 0 }
  return true
end

local function stepOpening(deltaMs)
  local o = DemoFog.opening
  if o == nil then return end
  o.clockMs = o.clockMs + deltaMs
  while o.clockMs >= DemoFog.openEveryMs and o.next <= #o.cells do
    o.clockMs = o.clockMs - DemoFog.openEveryMs
    local c = o.cells[o.next]
    o.next = o.next + 1
    FogSystem.OpenFog(c[1], c[2])
    releaseTile(c[1], c[2])
  end
  if o.next > #o.cells then
    FogSystem.RemoveFadeGroupById(o.id)
    DemoFog.opening = nil
  end
end

local function stepPulses()
  for id, untilMs in pairs(DemoFog.pulses) do
    if DemoFog.clockMs >= untilMs then
      FogSystem.RemoveFadeGroupById(id)
      DemoFog.pulses[id] = nil
    end
  end
end

local function flyTo(cx, cy)
  local wx, wz = cellCentre(cx, cy)
  WorldCameraImpl.GetInstance():ViewTerrainPos(wx, wz, 1000, nil)
end

-- A click on the map: the fog collider tells which cell was hit.
function DemoFog.OnClicked(sx, sy)
  if not DemoFog.started then return end
  local p = FogSystem.GetWorldHitPosition(sx, sy)
  if p.x == 0 and p.y == 0 and p.z == 0 then return end
  local x, y = cellOf(p.x, p.z)
  local text
  if not FogSystem.HasFogAt(x, y, false) then
    text = string.format("cell (%d, %d) is open", x, y)
  elseif FogSystem.HasDisabledAt(x, y) then
    pulse(x, y)
    text = string.format("cell (%d, %d) is disabled", x, y)
  elseif FogSystem.CanExploreTile(x, y) == 2 and explore(x, y) then
    text = string.format("exploring the group of (%d, %d)", x, y)
  else
    pulse(x, y)
    text = string.format("cell (%d, %d) is out of reach", x, y)
  end
  status("fog:click", "fog click: " .. text)
end

local function installClick()
  WorldMgr = WorldMgr or {}
  local previous = WorldMgr.OnClicked
  WorldMgr.OnClicked = function(self, x, z, sx, sy)
    if previous then previous(self, x, z, sx, sy) end
    DemoFog.OnClicked(sx, sy)
  end
end

local function viewCell()
  local c = WorldCameraImpl.GetInstance():GetViewCenter()
  return cellOf(c.x, c.y)
end

local function keys()
  if DemoInput.GetKeyDown("Alpha7") then
    local x, y = viewCell()
    local found = FogSystem.FindFogClosestAt(x, y)
    pulse(found.x, found.y)
    flyTo(found.x, found.y)
    status("fog:search", string.format("nearest fog to (%d, %d): (%d, %d)", x, y, found.x, found.y))
  end
  if DemoInput.GetKeyDown("Alpha8") then
    local x, y = viewCell()
    local found = FogSystem.FindGroupForUseItem(DemoFog.groupSize, 0.6, x, y)
    if found.x >= 0 then
      local id = FogSystem.FadeTile2Id(found.x, found.y)
      FogSystem.CreateFadeGroup(id, EXPLORE, DemoFog.groupSize)
      DemoFog.pulses[id] = DemoFog.clockMs + DemoFog.clickPulseMs * 2
      flyTo(found.x + 2, found.y + 2)
    end
    status("fog:search", string.format("group for an item from (%d, %d): (%d, %d)", x, y, found.x, found.y))
  end
  if DemoInput.GetKeyDown("Alpha9") then
    FogSystem.SaveDisabled(DemoFog.disabledPath, disabledBits())
    local ok = FogSystem.LoadDisabled(DemoFog.disabledPath, 8)
    local n = 0
    for y = 0, DemoFog.size - 1 do if FogSystem.HasDisabledAt(40, y) then n = n + 1 end end
    status("fog:disabled", string.format("disabled bits saved and loaded: %s, %d cells on the ridge", tostring(ok), n))
  end
  if DemoInput.GetKeyDown("Alpha0") then
    DemoFog.tacticalShown = not DemoFog.tacticalShown
    TerritoryMgr.SetShowTerritoryLine(DemoFog.tacticalShown)
  end
  if DemoInput.GetKeyDown("L") then
    DemoFog.strategicShown = not DemoFog.strategicShown
    TerritoryMgr.SetStrategicShow_S(DemoFog.strategicShown)
  end
  if DemoInput.GetKeyDown("M") then DemoFog.March() end
end

-- ---- territory ----

local function block(alliance, x, y, color)
  return { allianceId = alliance, gridPosX = x, gridPosY = y, lineColor = color }
end

function DemoFog.StartTerritory()
  TerritoryMgr.SetGridSize(60, 60, 30) -- a block is a 60-unit cell, and the outline cells are as wide
  local blue, red, gold = Color(0.25, 0.55, 1, 1), Color(1, 0.3, 0.25, 1), Color(1, 0.8, 0.2, 1)
  local ring = {}
  for x = 16, 19 do
    for y = 16, 19 do
      if not (y == 17 and (x == 17 or x == 18)) then ring[#ring + 1] = block(101, x, y, blue) end
    end
  end
  local corners = { block(202, 11, 16, red), block(202, 12, 16, red), block(202, 13, 17, red), block(202, 12, 18, red) }
  local list = {}
  for _, b in ipairs(ring) do list[#list + 1] = b end
  for _, b in ipairs(corners) do list[#list + 1] = b end
  local fake = { block(303, 14, 12, gold), block(303, 15, 12, gold), block(303, 15, 13, gold) }
  TerritoryMgr.UpdateFakeTerritoryS({ { type = "active", list = list, uvStep = 20, width = 1.5 } }, nil, fake)
  local border = { Vector2(600, 600), Vector2(1320, 600), Vector2(1320, 1320), Vector2(600, 1320), Vector2(600, 600) }
  TerritoryMgr.CreateLineFromCache_S(border, 40, 2.5, nil, Color(0.95, 0.95, 1, 0.9))
end

-- ---- troops ----

function DemoFog.March()
  local targets = { { 1150, 760 }, { 700, 1160 }, { 1250, 1250 } }
  for _, t in ipairs(targets) do
    local troop = mgr():Instantiate("demo/field_rock")
    if troop ~= nil then
      troop.Transform.LocalScale = Vector3(14, 14, 14)
      local from = { DemoFog.home[1] + 20, DemoFog.home[2] - 20 }
      local mid = { (from[1] + t[1]) / 2 + 60, (from[2] + t[2]) / 2 - 40 }
      local path = { Vector2(from[1], from[2]), Vector2(mid[1], mid[2]), Vector2(t[1], t[2]) }
      local line = TroopLineMgr.GetInstance():SetTroopLinePath(nil, path, troop, "troop_line")
      DemoFog.troops[#DemoFog.troops + 1] = { obj = troop, line = line, points = { from, mid, t }, leg = 1, pos = { from[1], from[2] } }
    end
  end
end

local function stepTroops(deltaMs)
  local step = DemoFog.troopSpeed * deltaMs / 1000
  for i = #DemoFog.troops, 1, -1 do
    local tr = DemoFog.troops[i]
    local target = tr.points[tr.leg + 1]
    local dx, dz = target[1] - tr.pos[1], target[2] - tr.pos[2]
    local d = math.sqrt(dx * dx + dz * dz)
    if d <= step then
      tr.pos = { target[1], target[2] }
      tr.leg = tr.leg + 1
    else
      tr.pos = { tr.pos[1] + dx / d * step, tr.pos[2] + dz / d * step }
    end
    tr.obj.Transform.Position = Vector3(tr.pos[1], 0, tr.pos[2])
    if tr.leg >= #tr.points then
      TroopLineMgr.GetInstance():DestroyTroopLine(tr.line)
      mgr():Destroy(tr.obj)
      table.remove(DemoFog.troops, i)
    end
  end
end

-- ---- start and update ----

function DemoFog.Start()
  if GameObject.Find("FogSystem") == nil then
    print("demo_fog: the scene has no FogSystem; the demo is off")
    return
  end
  local high, mountain = fogObject("highLevelFog"), fogObject("mountainLevelFog")
  if high ~= nil then high:GetComponent("MeshRenderer").SharedMaterial = mgr():Load("fog/high_level_fog_mat") end
  if mountain ~= nil then mountain:GetComponent("MeshRenderer").SharedMaterial = mgr():Load("fog/mountain_level_fog_mat") end
  local low = fogObject("low_level_fog")
  FogSystem.InitFogSystem(DemoFog.size, unlockBits(), low and low.Transform or nil)
  local hx, hy = cellOf(DemoFog.home[1], DemoFog.home[2])
  FogSystem.BuildConnections(hx, hy, true)
  if not FogSystem.LoadDisabled(DemoFog.disabledPath, 8) then FogSystem.SaveDisabled(DemoFog.disabledPath, disabledBits()) end
  installClick()
  DemoFog.StartTerritory()
  DemoFog.started = true
  updateLevel()
end

function DemoFog.Update(deltaMs)
  if not DemoFog.started then return end
  DemoFog.clockMs = DemoFog.clockMs + deltaMs
  keys()
  updateLevel()
  stepOpening(deltaMs)
  stepPulses()
  if DemoFog.level <= 1 then refreshTiles(false) end
  stepTroops(deltaMs)
  local groups = DemoFog.opening and 1 or 0
  for _ in pairs(DemoFog.pulses) do groups = groups + 1 end
  status("fog", string.format("fog: %d cells of fog, level %d (%s), %d tiles, %d groups%s",
    FogSystem.FogNumber, DemoFog.level, DemoFog.level > 1 and "mask planes" or "fog tiles", DemoFog.tileCount,
    groups, DemoFog.opening and ", exploring" or ""))
  status("territory", string.format("territory: outlines %s, strategic line %s, %d troops marching",
    DemoFog.tacticalShown and "shown" or "hidden", DemoFog.strategicShown and "shown" or "hidden", #DemoFog.troops))
end

return DemoFog
