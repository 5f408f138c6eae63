-- Resources demo: points the resource manager at the built content (InitVarn3dPath and the overlay
-- dictionary), fills a field of objects through InstantiateAsyncSlowly (the queue answers at most 20 requests
-- per frame, so the field appears 20 objects per frame), refills it every 20 s, and keeps pooled effects
-- coming; each effect returns to its pool 2 s after it appears. Every 12 s the demo switches the graphic
-- level (LOW, MEDIUM, HIGH); the effect pools are emptied once their effects are back, so their next copies
-- take the caps of the new level. One line per pool (made, parked, cap) shows the effect.
--
-- Use from main.lua:
--   local DemoResources = require("demo_resources")
--   function Start() DemoResources.Start() end
--   function Update(dt) DemoResources.Update(dt) end
--
-- The scene "default" must carry a ResourceMgr and an ObjectPoolHandler. The lines go to the global
-- SetStatusLine(key, text) when the app offers one (one fixed line per key), else to ShowStatusLine(text),
-- else to the log, whenever they change.

local DemoResources = {
  fieldKinds = { "demo/field_tree", "demo/field_rock", "demo/field_crystal" },
  effects = { { path = "fx/demo_spark", every = 150 }, { path = "fx/demo_ring", every = 400 } },
  columns = 12,
  rows = 10,
  spacing = 1.5,
  origin = { x = -8.25, z = 2.0 },
  refillEveryMs = 20000,
  levelEveryMs = 12000,
  levels = { "LOW", "MEDIUM", "HIGH" },
  ready = false,
  clockMs = 0,
  field = {},          -- field objects by grid index
  arrived = 0,         -- field objects that arrived since the last request
  arrivedThisFrame = 0,
  lastRefillMs = 0,
  effectClock = {},
  levelIndex = 1,
  lastLevelMs = 0,
  pausedUntilMs = nil, -- effects pause while their pools are emptied for a new level
  shown = {},
  statusClockMs = -1000,
}

local function write(key, text)
  if DemoResources.shown[key] == text then return end
  DemoResources.shown[key] = text
  if SetStatusLine then
    SetStatusLine(key, text)
  elseif ShowStatusLine then
    ShowStatusLine(text)
  else
    print(text)
  end
end

-- The resource manager of the scene, or nil (with the reason printed once) when the scene has none.
local function manager()
  local ok, mgr = pcall(ResourceMgr.GetInstance)
  if ok then return mgr end
  if not DemoResources.reported then
    DemoResources.reported = true
    print("demo_resources: " .. tostring(mgr))
  end
  return nil
end

-- Where the field object of a grid index (0-based) stands.
local function fieldPosition(index)
  local col = index % DemoResources.columns
  local row = math.floor(index / DemoResources.columns)
  return Vector3(DemoResources.origin.x + col * DemoResources.spacing, 0, DemoResources.origin.z + row * DemoResources.spacing)
end

local function onFieldObject(obj, index)
  DemoResources.arrivedThisFrame = DemoResources.arrivedThisFrame + 1
  DemoResources.arrived = DemoResources.arrived + 1
  if obj == nil then return end
  local i = math.floor(index)
  obj.Transform.Position = fieldPosition(i)
  DemoResources.field[i] = obj
end

-- Releases the field (pooled trees go back to their pool) and asks for it again through the slow queue.
function DemoResources.RequestField()
  local mgr = manager()
  for i, obj in pairs(DemoResources.field) do
    mgr:Destroy(obj)
    DemoResources.field[i] = nil
  end
  DemoResources.arrived = 0
  local kinds = DemoResources.fieldKinds
  local count = DemoResources.columns * DemoResources.rows
  for i = 0, count - 1 do
    mgr:InstantiateAsyncSlowly(kinds[(i % #kinds) + 1], onFieldObject, i)
  end
end

local function spawnEffect(path)
  local fx = manager():Instantiate(path)
  if fx == nil then return end -- the pool is at its cap
  local x = DemoResources.origin.x + math.random() * (DemoResources.columns - 1) * DemoResources.spacing
  local z = DemoResources.origin.z + math.random() * (DemoResources.rows - 1) * DemoResources.spacing
  fx.Transform.Position = Vector3(x, 1.2 + math.random() * 1.5, z)
end

local function setLevel(index)
  DemoResources.levelIndex = index
  local name = DemoResources.levels[index]
  GraphicSettingMgr.SetGraphicLevel(GraphicSettingMgr.GraphicLevel[name])
  write("resources:level", "graphic level " .. name)
end

local function showPools()
  local text = DemoPoolReport.Describe()
  for line in string.gmatch(text, "[^\n]+") do
    local name = string.match(line, "^(.-):")
    write("pool:" .. (name or line), "pool " .. line)
  end
end

function DemoResources.Start()
  if Common.SetLogEnable and not SetStatusLine and not ShowStatusLine then Common.SetLogEnable(true) end
  local mgr = manager()
  if mgr == nil then
    print("demo_resources: the scene has no ResourceMgr; the demo is off")
    return
  end
  mgr:InitVarn3dPath()
  mgr:AppendOperationBundleDict()
  DemoResources.ready = true
  setLevel(1)
  for _, e in ipairs(DemoResources.effects) do DemoResources.effectClock[e.path] = 0 end
  DemoResources.RequestField()
end

function DemoResources.Update(deltaMs)
  if not DemoResources.ready then return end
  local d = DemoResources
  d.clockMs = d.clockMs + deltaMs

  -- the field: report how many objects this frame's queue step gave
  if d.arrivedThisFrame > 0 then
    print(string.format("demo_resources: field +%d (%d/%d)", d.arrivedThisFrame, d.arrived, d.columns * d.rows))
    d.arrivedThisFrame = 0
  end
  if d.clockMs - d.lastRefillMs >= d.refillEveryMs then
    d.lastRefillMs = d.clockMs
    d.RequestField()
  end

  -- the graphic level: pause the effects, let them return, empty their pools, go on at the new level
  if d.pausedUntilMs == nil and d.clockMs - d.lastLevelMs >= d.levelEveryMs then
    d.lastLevelMs = d.clockMs
    d.pausedUntilMs = d.clockMs + 2500
    setLevel(d.levelIndex % #d.levels + 1)
  end
  if d.pausedUntilMs ~= nil and d.clockMs >= d.pausedUntilMs then
    local allBack = true
    for _, e in ipairs(d.effects) do
      if DemoPoolReport.InUse(e.path) > 0 then allBack = false end
    end
    if allBack then
      for _, e in ipairs(d.effects) do DemoPoolReport.ClearPool(e.path) end
      d.pausedUntilMs = nil
    end
  end

  if d.pausedUntilMs == nil then
    for _, e in ipairs(d.effects) do
      d.effectClock[e.path] = d.effectClock[e.path] + deltaMs
      if d.effectClock[e.path] >= e.every then
        d.effectClock[e.path] = 0
        spawnEffect(e.path)
      end
    end
  end

  if d.clockMs - d.statusClockMs >= 250 then
    d.statusClockMs = d.clockMs
    showPools()
  end
end

return DemoResources
