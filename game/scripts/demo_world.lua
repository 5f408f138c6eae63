-- World map demo: castles, a deposit, a fake city, ground planes and a pass east of the demo city, which change
-- with the zoom; the castles' label groups grow as the camera rises and hide their lesser labels as they meet;
-- castle A builds its roads (one combined mesh, one collider per road). Day and night move the light over a
-- transition and switch the night objects one by one (glow planes, night-lit houses, lamps, torches). The
-- weather rolls on its timer (graphic level MEDIUM or HIGH) and the cloud layers drift by zoom.
--
-- Keys: N day / night, H hide or show a road of castle A, G fade the deposit's labels (again: a fresh deposit).
-- The app's own keys (C#) start rain (R), a storm (S), fly to the kingdom border where it snows (W) and play the
-- cloud plane (K); F9 draws the label rectangles. A table DEMO_PRESS = { N = frame, H = frame, G = frame }
-- (from demo_options.lua) presses N, H and G at those frames.
--
-- Use from main.lua, after DemoResources.Start() and DemoCamera.Start():
--   local DemoWorld = require("demo_world")
--   function Start() DemoWorld.Start() end
--   function Update(dt) DemoWorld.Update(dt) end

local DemoWorld = {
  castles = {
    { path = "world/castle", x = 1010, z = 950, roads = true },
    { path = "world/castle", x = 1075, z = 985 },
  },
  deposit = { path = "world/deposit", x = 955, z = 1050 },
  fakeCity = { path = "world/fake_city", x = 1125, z = 905 },
  pass = { path = "world/pass", x = 1005, z = 845 },
  grounds = { { path = "world/ground_meadow", x = 1160, z = 1070 }, { path = "world/ground_sand", x = 830, z = 1060 } },
  houses = { { 985, 1015 }, { 1003, 1020 }, { 1021, 1014 }, { 1100, 950 }, { 1118, 955 }, { 1060, 930 } },
  lamps = { { 995, 985 }, { 1025, 985 }, { 1045, 960 }, { 1085, 1015 }, { 1140, 930 } },
  torches = { { 992, 932 }, { 1028, 932 }, { 1028, 968 }, { 992, 968 }, { 1057, 967 }, { 1093, 1003 } },
  glows = { { 1010, 950 }, { 1075, 985 } },
  -- castle A's roads: id, centre (local to the castle), size (width along x, depth along z)
  roads = {
    { id = 101, x = 0, z = -30, w = 6, d = 26 },
    { id = 102, x = 32, z = 0, w = 34, d = 6 },
    { id = 103, x = -30, z = 0, w = 26, d = 6 },
    { id = 104, x = 0, z = 30, w = 6, d = 26 },
    { id = 105, x = 52, z = 18, w = 6, d = 30 },
  },
  hiddenRoad = 102,
  day = { ambient = { 0.45, 0.47, 0.52 }, sun = { 1, 0.96, 0.88 }, intensity = 0.9 },
  night = { ambient = { 0.08, 0.10, 0.20 }, sun = { 0.40, 0.50, 0.90 }, intensity = 0.3 },
  transitionSeconds = 3,
  rainRestartMs = 30000,
  isNight = false,
  roadHidden = false,
  objects = {},
  frame = 0,
  clockMs = 0,
  lastRainStartMs = 0,
  lastLine = "",
  started = false,
}

local function manager()
  local ok, mgr = pcall(ResourceMgr.GetInstance)
  if ok then return mgr end
  return nil
end

local function status(key, text)
  if SetStatusLine then SetStatusLine(key, text) else print(text) end
end

local function place(path, x, z)
  local mgr = manager()
  if mgr == nil then return nil end
  local ok, obj = pcall(function() return mgr:Instantiate(path) end)
  if not ok or obj == nil then
    print("demo_world: \"" .. path .. "\" could not be made: " .. tostring(obj))
    return nil
  end
  obj.Transform.Position = Vector3(x, 0, z)
  DemoWorld.objects[#DemoWorld.objects + 1] = obj
  return obj
end

local function color(c) return Color(c[1], c[2], c[3], 1) end

-- The road build of castle A: ids, centres, names and five texture entries per road (size, four corners).
local function buildRoads(castle, roadObject)
  local ids, positions, uvs, names = {}, {}, {}, {}
  for i, r in ipairs(DemoWorld.roads) do
    ids[i] = r.id
    positions[i] = Vector3(r.x, 0.3, r.z)
    names[i] = "road_" .. r.id
    local u, v = r.w / 5, r.d / 5 -- one texture repeat per 5 units
    local base = (i - 1) * 5
    uvs[base + 1] = Vector2(r.w, r.d)
    uvs[base + 2] = Vector2(0, 0)
    uvs[base + 3] = Vector2(u, 0)
    uvs[base + 4] = Vector2(u, v)
    uvs[base + 5] = Vector2(0, v)
  end
  return LodCastle.CheckRoadInOneS(castle, ids, positions, uvs, names, roadObject)
end

local function setLight(toNight, seconds)
  local to = toNight and DemoWorld.night or DemoWorld.day
  local from = seconds > 0 and (toNight and DemoWorld.day or DemoWorld.night) or to
  local lm = LightingManager.GetInstance()
  local ok, err = pcall(function()
    lm:UpdateLighting(color(from.ambient), color(from.sun), from.intensity, color(to.ambient), color(to.sun), to.intensity, seconds, 0)
  end)
  if not ok then print("demo_world: " .. tostring(err)) end
  lm:SetIsNight(toNight)
  DemoWorld.isNight = toNight
end

function OnRainStart() status("rain", "rain: started (OnRainStart)") end
function OnRainStop() status("rain", "rain: stopped (OnRainStop)") end

function DemoWorld.Start()
  if manager() == nil then
    print("demo_world: the scene has no resource manager")
    return
  end
  for i, c in ipairs(DemoWorld.castles) do
    local obj = place(c.path, c.x, c.z)
    if obj ~= nil then
      c.lod = obj:GetComponent("LodCastle")
      if c.roads then DemoWorld.road = buildRoads(c.lod, nil) end
    end
  end
  local dep = place(DemoWorld.deposit.path, DemoWorld.deposit.x, DemoWorld.deposit.z)
  DemoWorld.deposit.obj = dep
  place(DemoWorld.fakeCity.path, DemoWorld.fakeCity.x, DemoWorld.fakeCity.z)
  place(DemoWorld.pass.path, DemoWorld.pass.x, DemoWorld.pass.z)
  for _, g in ipairs(DemoWorld.grounds) do
    local obj = place(g.path, g.x, g.z)
    if obj ~= nil then obj.Transform.Position = Vector3(g.x, 0.1, g.z) end
  end
  for _, p in ipairs(DemoWorld.glows) do
    local obj = place("world/glow_plane", p[1], p[2])
    if obj ~= nil then obj.Transform.Position = Vector3(p[1], 0.35, p[2]) end
  end
  for _, p in ipairs(DemoWorld.houses) do place("world/house", p[1], p[2]) end
  for _, p in ipairs(DemoWorld.lamps) do place("world/lamp", p[1], p[2]) end
  for _, p in ipairs(DemoWorld.torches) do place("world/torch", p[1], p[2]) end

  -- the cloud plane sweeps in front of the camera (K plays it)
  local plane = place("world/cloud_plane", 0, 0)
  if plane ~= nil and Camera.Main ~= nil then
    plane.Transform:SetParent(Camera.Main.Transform, false)
    plane.Transform.LocalPosition = Vector3(0, 0, 60)
  end

  setLight(false, 0)
  local weather = WeatherMgr.GetInstance()
  if weather ~= nil then weather:StartUpdateRain(true) end
  DemoWorld.started = true
end

local function pressed(key)
  if DemoInput.GetKeyDown(key) then return true end
  return DEMO_PRESS ~= nil and DEMO_PRESS[key] == DemoWorld.frame
end

function DemoWorld.Update(deltaMs)
  if not DemoWorld.started then return end
  DemoWorld.frame = DemoWorld.frame + 1
  DemoWorld.clockMs = DemoWorld.clockMs + (deltaMs or 0)
  -- once every component of the scene has started (the cloud layers register when they start), the zoom the
  -- camera was given is applied again: an immediate zoom pushes the levels
  if DemoWorld.frame == 1 then
    local w = WorldCameraImpl.GetInstance()
    local cam = w:GetCamera()
    if cam ~= nil then w:SetCameraDxf(cam, w:getCurrentCameraDxf(), WorldCameraImpl.INVALID_FLOAT_VALUE, nil) end
  end

  if pressed("N") then setLight(not DemoWorld.isNight, DemoWorld.transitionSeconds) end
  if pressed("H") and DemoWorld.castles[1].lod ~= nil then
    DemoWorld.roadHidden = not DemoWorld.roadHidden
    LodCastle.SetRoadShowS(DemoWorld.castles[1].lod, { DemoWorld.hiddenRoad }, not DemoWorld.roadHidden)
  end
  if pressed("G") then
    local d = DemoWorld.deposit
    if d.fading then
      -- a fresh deposit shows its labels again
      local mgr = manager()
      if mgr ~= nil and d.obj ~= nil then mgr:Destroy(d.obj) end
      d.obj = place(d.path, d.x, d.z)
      d.fading = false
    elseif d.obj ~= nil then
      d.obj:GetComponent("LodDeposit"):FadeIn()
      d.fading = true
    end
  end

  -- the weather timer again now and then: a later start replaces the running timer, and the graphic level may
  -- have changed meanwhile (demo_resources switches it)
  if DemoWorld.clockMs - DemoWorld.lastRainStartMs >= DemoWorld.rainRestartMs then
    DemoWorld.lastRainStartMs = DemoWorld.clockMs
    local weather = WeatherMgr.GetInstance()
    if weather ~= nil then weather:StartUpdateRain(true) end
  end

  local line = string.format("world: %s (N), road %d %s (H), deposit labels %s (G)", DemoWorld.isNight and "night" or "day",
    DemoWorld.hiddenRoad, DemoWorld.roadHidden and "hidden" or "shown", DemoWorld.deposit.fading and "fading" or "shown")
  if line ~= DemoWorld.lastLine then
    DemoWorld.lastLine = line
    status("world", line)
  end
end

return DemoWorld
