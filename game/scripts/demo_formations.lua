-- Formations demo: troop formations around the demo city, built from formation data strings.
--
-- The script fills the 24 formation tables under GameDatas (six per formation type), reads them
-- (VarnGameDatas.InitSquareData_S), gives the bar-colour texture size and the unit-type-to-template map, then
-- takes formations from their pool, places them (Formation.InitPositionS) and builds them (InitFormationS):
-- one with all five categories and a Prio1 hero (with its flagman) and a Prio2 hero, a rally that uses its
-- seven rows, and others in other colours and facings, one of them in its fighting pose. Campfires loop their
-- flames (TextureSheetAnimationSimple), banners wave twice and rest once (TextureSheetAnimationRich), and two HUD
-- icons turn in the bottom right corner (an image loop and a sheet the UI sheet program animates).
--
-- Keys:  1 the troop counts fall (figures die; a falling row count re-lays the rows and the figures walk to
--          their new slots; after a few presses the counts come back)
--        2 fade every formation out, press again to fade in
--        3 simple mode: each formation shows one row; press again for the normal view
--        4 crowd mode: the scaler hears of many formations on screen (no fades, shadows and shots; fighting
--          figures pause between attacks); press again to leave it
--        5 stop the decoration loops, press again to play them
--        6 fill the map around the city until 10,000 figures stand (press again to remove the extra ones);
--          the status line shows the frame time
-- When the zoom crosses one of the formations' LOD thresholds (near, middle, far), each formation queues itself
-- and the scene's formation LOD queue rebuilds one a frame, so each shows the sub-rows of its level.
--
-- Use from main.lua, after DemoResources.Start() (which points the resource manager at the built content):
--   local DemoFormations = require("demo_formations")
--   function Start() DemoFormations.Start() end
--   function Update(dt) DemoFormations.Update(dt) end

local D0, D1, D2, D3, D4 = string.char(1), string.char(2), string.char(3), string.char(4), string.char(5)

local HERO, INFANTRY, CAVALRY, ARCHERY, SIEGE = 0, 1, 2, 3, 4
local COMMON, BARBARIAN, RALLY, SHAMAN = 0, 1, 2, 3

local DemoFormations = {
  template = "troops/formation",
  -- the LOD levels of the formation template (its thresholds), for the status line and the fill's figure count
  lodThresholds = { 6000, 20000 },
  shown = {},
  formations = {},      -- { formation, info, lossInfos, losses }
  extra = {},           -- the formations of the 10,000-figure fill
  decorations = {},     -- the loop components
  faded = false,
  simple = false,
  crowd = false,
  loopsStopped = false,
  frameMs = {},
  started = false,
}

-- ---- the configuration tables ----------------------------------------------------------------------------

-- Figures shown for a troop count: the first range that holds it (upper ends excluded): none for no troops,
-- then one figure for every 250 troops begun, up to 64.
local SHOWN = { { 0, 1, 0 } }
for k = 0, 62 do SHOWN[#SHOWN + 1] = { k * 250 + (k == 0 and 1 or 0), (k + 1) * 250, k + 1 } end
SHOWN[#SHOWN + 1] = { 63 * 250, nil, 64 }
-- Heroes: one figure per hero.
local SHOWN_HEROES = { { 0, 1, 0 }, { 1, 2, 1 }, { 2, 3, 2 }, { 3, 4, 3 }, { 4, 5, 4 }, { 5, nil, 5 } }

-- Per formation type: figures per row, row width, spacing in front of and behind a row, by category.
local LAYOUT = {
  square_ =          { num = { 10, 10, 8, 10, 3 }, width = { 22, 22, 26, 22, 22 }, fwd = 1.6, back = 1.1 },
  square_rally_ =    { num = { 10, 10, 8, 10, 3 }, width = { 22, 22, 26, 22, 22 }, fwd = 1.8, back = 1.3 },
  BarbarianSquare_ = { num = { 8, 8, 6, 8, 2 }, width = { 10, 10, 12, 10, 10 }, fwd = 1.0, back = 0.6 },
  square_shaman_ =   { num = { 8, 8, 6, 8, 2 }, width = { 10, 10, 12, 10, 10 }, fwd = 1.0, back = 0.6 },
}

-- Hero offsets from the hero row's origin: item 1 the Prio1 hero, item 2 its flagman, item 3 the Prio2 hero.
local HERO_OFFSETS = { { -3.5, 0.8 }, { -5.8, 1.8 }, { 3.5, 0.8 } }

local function fillTables()
  GameDatas = GameDatas or {}
  for prefix, layout in pairs(LAYOUT) do
    local max, width, fwd, back, sums = {}, {}, {}, {}, {}
    for category = 0, 4 do
      max[#max + 1] = { type = category, num = layout.num[category + 1] }
      width[#width + 1] = { type = category, row_width = layout.width[category + 1] }
      fwd[#fwd + 1] = { type = category, spacing = layout.fwd }
      back[#back + 1] = { type = category, spacing = layout.back }
      for _, s in ipairs(category == HERO and SHOWN_HEROES or SHOWN) do
        sums[#sums + 1] = { type = category, num = s[3], range = s[2] and { s[1], s[2] } or { s[1] } }
      end
    end
    local offsets = {}
    for i, o in ipairs(HERO_OFFSETS) do offsets[i] = { type = i, x_offset = o[1], z_offset = o[2] } end
    GameDatas[prefix .. "max_number_in_row"] = max
    GameDatas[prefix .. "row_width"] = width
    GameDatas[prefix .. "forward_spacing"] = fwd
    GameDatas[prefix .. "backward_spacing"] = back
    GameDatas[prefix .. "number_by_sum"] = sums
    GameDatas[prefix .. "offset"] = offsets
  end
end

-- Unit type ids of each template (the formation code maps the ids to categories).
local TEMPLATES = {
  ["troops/unit_infantry"] = { 1, 5, 9, 13, 17, 101, 102, 105, 106, 113, 114 },
  ["troops/unit_cavalry"] = { 2, 6, 10, 14, 18, 107, 108, 109, 110 },
  ["troops/unit_archer"] = { 3, 7, 11, 15, 19, 103, 104, 111, 112, 115, 116 },
  ["troops/unit_siege"] = { 4, 8, 12, 16, 20 },
  ["troops/hero_warlord"] = { 10001 },
  ["troops/hero_sage"] = { 10002 },
}

local function prefabString()
  local entries = {}
  for path, ids in pairs(TEMPLATES) do
    for _, id in ipairs(ids) do entries[#entries + 1] = id .. D0 .. path end
  end
  return table.concat(entries, D1)
end

-- ---- data strings ----------------------------------------------------------------------------------------

-- A row information string: { unit type, count } pairs (the second count equal to the first), heroes with a priority.
local function row(entries)
  local parts = {}
  for _, e in ipairs(entries) do
    local s = e[1] .. D0 .. e[2] .. D0 .. e[2]
    if e[3] then s = s .. D0 .. e[3] end
    parts[#parts + 1] = s
  end
  return table.concat(parts, D1)
end

-- A formation data string: the type, then { category, row entries } parts front to back.
local function formationString(ftype, parts)
  local s = { tostring(ftype) }
  for _, p in ipairs(parts) do s[#s + 1] = p[1] .. D2 .. row(p[2]) end
  return table.concat(s, D3)
end

-- Counts scaled by a factor (the heroes stay).
local function scaled(parts, factor)
  local out = {}
  for i, p in ipairs(parts) do
    local entries = {}
    for j, e in ipairs(p[2]) do
      local n = p[1] == HERO and e[2] or math.floor(e[2] * factor)
      entries[j] = { e[1], n, e[3] }
    end
    out[i] = { p[1], entries }
  end
  return out
end

-- The formations of the showcase: position, facing, colour, type and parts.
local SHOWCASE = {
  { name = "common", at = { 835, 825 }, face = { 0, 1 }, color = { 0.55, 0.7, 1.0, 1 }, ftype = COMMON, parts = {
      { HERO, { { 10001, 1, 1 }, { 10002, 1, 2 } } },
      { INFANTRY, { { 1, 1800 }, { 5, 600 } } },
      { CAVALRY, { { 2, 1500 } } },
      { ARCHERY, { { 3, 1750 } } },
      { SIEGE, { { 4, 500 } } },
    }, levelUp = true },
  { name = "rally", at = { 965, 825 }, face = { 0, 1 }, color = { 1.0, 0.6, 0.5, 1 }, ftype = RALLY, parts = {
      { INFANTRY, { { 1, 6000 }, { 9, 2000 } } },
      { CAVALRY, { { 6, 6000 } } },
      { ARCHERY, { { 7, 9000 } } },
    } },
  { name = "east", at = { 995, 905 }, face = { -1, 0 }, color = { 0.6, 1.0, 0.6, 1 }, ftype = COMMON, parts = {
      { HERO, { { 10002, 1, 1 } } },
      { CAVALRY, { { 2, 1400 }, { 10, 600 } } },
      { INFANTRY, { { 1, 2400 } } },
    } },
  { name = "west", at = { 805, 905 }, face = { 0.7, -0.7 }, color = { 0.95, 0.8, 0.3, 1 }, ftype = COMMON, fight = true, parts = {
      { HERO, { { 10001, 1, 1 } } },
      { ARCHERY, { { 3, 4000 } } },
      { SIEGE, { { 4, 700 } } },
    } },
  { name = "north", at = { 900, 985 }, face = { 0, -1 }, color = { 0.85, 0.65, 1.0, 1 }, ftype = COMMON, parts = {
      { INFANTRY, { { 5, 5000 } } },
      { ARCHERY, { { 11, 2500 } } },
    } },
}

-- ---- helpers -----------------------------------------------------------------------------------------------

local function write(key, text)
  if DemoFormations.shown[key] == text then return end
  DemoFormations.shown[key] = text
  if SetStatusLine then SetStatusLine(key, text) else print(text) end
end

local function manager()
  local ok, mgr = pcall(ResourceMgr.GetInstance)
  if ok then return mgr end
  return nil
end

-- The LOD level of the formations at the current camera distance.
local function currentLevel()
  local dxf = Common.GetLodDistance()
  for i, t in ipairs(DemoFormations.lodThresholds) do
    if dxf <= t then return i - 1 end
  end
  return #DemoFormations.lodThresholds
end

-- Takes a formation from its pool and builds it; returns the formation component or nil (with the reason printed).
local function place(at, face, color, info, fight)
  local mgr = manager()
  if mgr == nil then return nil end
  local ok, go = pcall(mgr.Instantiate, mgr, DemoFormations.template)
  if not ok or go == nil then
    print("demo_formations: no formation from \"" .. DemoFormations.template .. "\": " .. tostring(go))
    return nil
  end
  local f = go:GetComponent("Formation")
  Formation.InitPositionS(f, Vector2(at[1], at[2]), Vector2(at[1] + face[1], at[2] + face[2]))
  f.m_formation_state = fight and Formation.ENMU_SQUARE_STAT.FIGHT or Formation.ENMU_SQUARE_STAT.IDLE
  local built, err = pcall(Formation.InitFormationS, f, info, Color(color[1], color[2], color[3], color[4]), "")
  if not built then print("demo_formations: InitFormationS failed: " .. tostring(err)) end
  Formation.SetRadiusS(f, 3)
  return f
end

local function release(f)
  local mgr = manager()
  if mgr ~= nil and f ~= nil then mgr:Destroy(f.GameObject) end
end

local function buildShowcase()
  for _, spec in ipairs(SHOWCASE) do
    local entry = DemoFormations.formations[spec.name]
    local losses = entry and entry.losses or 0
    local parts = scaled(spec.parts, 0.55 ^ losses)
    local info = formationString(spec.ftype, parts)
    if entry == nil then
      entry = { spec = spec, losses = 0 }
      DemoFormations.formations[spec.name] = entry
      entry.formation = place(spec.at, spec.face, spec.color, info, spec.fight)
    end
    entry.info = info
    if spec.levelUp and entry.formation then Formation.SetHeroLevelUpEffectiveS(entry.formation, "troops/fx_levelup") end
  end
end

-- ---- the keys ------------------------------------------------------------------------------------------------

local function lowerCounts()
  for _, spec in ipairs(SHOWCASE) do
    local entry = DemoFormations.formations[spec.name]
    if entry and entry.formation then
      entry.losses = entry.losses < 4 and entry.losses + 1 or 0
      local info = formationString(spec.ftype, scaled(spec.parts, 0.55 ^ entry.losses))
      entry.info = info
      if entry.losses == 0 then
        pcall(Formation.InitFormationS, entry.formation, info, Color(spec.color[1], spec.color[2], spec.color[3], spec.color[4]), "")
      else
        local ok, err = pcall(Formation.SetFormationInfoS, entry.formation, info)
        if not ok then print("demo_formations: SetFormationInfoS failed: " .. tostring(err)) end
      end
    end
  end
end

local function eachFormation(fn)
  for _, entry in pairs(DemoFormations.formations) do
    if entry.formation then fn(entry.formation, entry) end
  end
  for _, f in ipairs(DemoFormations.extra) do fn(f, nil) end
end

local function toggleFade()
  DemoFormations.faded = not DemoFormations.faded
  eachFormation(function(f)
    if DemoFormations.faded then Formation.FadeOut_S(f) else Formation.FadeIn_S(f) end
  end)
end

local function toggleSimple()
  DemoFormations.simple = not DemoFormations.simple
  for _, entry in pairs(DemoFormations.formations) do
    if entry.formation then
      local mode = DemoFormations.simple and "1" or "0"
      -- simple mode shows the first category's row at the formation's centre
      local ok, err = pcall(Formation.ReservedFunc1S, entry.formation, mode .. D4 .. entry.info)
      if not ok then print("demo_formations: ReservedFunc1S failed: " .. tostring(err)) end
    end
  end
end

local function toggleCrowd()
  DemoFormations.crowd = not DemoFormations.crowd
  local scaler = LodScalerMgr.instance
  if scaler then scaler:SynSquresNumInScreen(DemoFormations.crowd and 60 or 0, 20) end
end

local function toggleLoops()
  DemoFormations.loopsStopped = not DemoFormations.loopsStopped
  for _, d in ipairs(DemoFormations.decorations) do
    if d.simple then
      if DemoFormations.loopsStopped then TextureSheetAnimationSimple.StopS(d.simple) else TextureSheetAnimationSimple.PlayS(d.simple) end
    end
    if d.rich then
      if DemoFormations.loopsStopped then TextureSheetAnimationRich.StopS(d.rich) else TextureSheetAnimationRich.PlayS(d.rich) end
    end
  end
end

-- Figures of a fill formation at a LOD level: rows 3 (infantry) and 2 (archers) of 10, and 3n + 1, 2n + 1 or n per row.
local FILL_PARTS = { { INFANTRY, { { 1, 60000 } } }, { ARCHERY, { { 3, 60000 } } } }
local function fillFigures(level)
  local perRow = level == 0 and 31 or (level == 1 and 21 or 10)
  return 5 * perRow
end

local function figuresShown()
  local n = 0
  local level = currentLevel()
  for _ in ipairs(DemoFormations.extra) do n = n + fillFigures(level) end
  return n
end

local FILL_COLORS = { { 0.6, 0.7, 1.0, 1 }, { 1.0, 0.6, 0.5, 1 }, { 0.6, 1.0, 0.6, 1 }, { 1.0, 0.9, 0.5, 1 } }

local function toggleFill()
  if #DemoFormations.extra > 0 then
    for _, f in ipairs(DemoFormations.extra) do release(f) end
    DemoFormations.extra = {}
    return
  end
  local level = currentLevel()
  local needed = math.ceil(10000 / fillFigures(level))
  local info = formationString(COMMON, FILL_PARTS)
  -- a grid round the city, leaving its walls and the showcase free
  local placed, ring = 0, 1
  while placed < needed and ring < 20 do
    for gx = -ring, ring do
      for gz = -ring, ring do
        if placed < needed and (math.abs(gx) == ring or math.abs(gz) == ring) then
          local x, z = 900 + gx * 38, 900 + gz * 32
          if math.abs(x - 900) > 120 or math.abs(z - 900) > 110 then
            local color = FILL_COLORS[(placed % #FILL_COLORS) + 1]
            local face = { math.sin(placed * 0.7), math.cos(placed * 0.7) }
            local f = place({ x, z }, face, color, info, placed % 3 == 0)
            if f then DemoFormations.extra[#DemoFormations.extra + 1] = f end
            placed = placed + 1
          end
        end
      end
    end
    ring = ring + 1
  end
end

-- ---- decorations and icons -----------------------------------------------------------------------------------

local DECORATIONS = {
  { path = "troops/deco_campfire", at = { 880, 860 }, child = "fire", simple = true },
  { path = "troops/deco_campfire", at = { 925, 860 }, child = "fire", simple = true },
  { path = "troops/deco_campfire", at = { 960, 880 }, child = "fire", simple = true },
  { path = "troops/deco_banner", at = { 870, 872 }, child = "cloth", rich = true },
  { path = "troops/deco_banner", at = { 932, 872 }, child = "cloth", rich = true },
  { path = "troops/deco_banner", at = { 900, 935 }, child = "cloth", rich = true },
}

local function placeDecorations(mgr)
  for _, d in ipairs(DECORATIONS) do
    local ok, go = pcall(mgr.Instantiate, mgr, d.path)
    if ok and go ~= nil then
      go.Transform.Position = Vector3(d.at[1], 0, d.at[2])
      local part = go.Transform:Find(d.child).GameObject
      DemoFormations.decorations[#DemoFormations.decorations + 1] = {
        simple = d.simple and part:GetComponent("TextureSheetAnimationSimple") or nil,
        rich = d.rich and part:GetComponent("TextureSheetAnimationRich") or nil,
      }
    else
      print("demo_formations: no decoration from \"" .. d.path .. "\": " .. tostring(go))
    end
  end
  local ok, hud = pcall(mgr.Instantiate, mgr, "troops/hud_icons")
  if not ok or hud == nil then print("demo_formations: no HUD icons: " .. tostring(hud)) end
end

-- ---- start and frames ----------------------------------------------------------------------------------------

function DemoFormations.Start()
  local mgr = manager()
  if mgr == nil then
    print("demo_formations: the scene has no resource manager")
    return
  end
  fillTables()
  VarnGameDatas.InitSquareData_S()
  VarnGameDatas.InitBarColorTexSize_S(4, 4)
  VarnGameDatas.InitUnitPrefabDict_S(prefabString())
  buildShowcase()
  placeDecorations(mgr)
  DemoFormations.started = true
  write("formations", "formations: keys 1 losses  2 fade  3 simple  4 crowd  5 loops  6 fill to 10,000")
end

local KEYS = {
  { "Alpha1", lowerCounts }, { "Alpha2", toggleFade }, { "Alpha3", toggleSimple },
  { "Alpha4", toggleCrowd }, { "Alpha5", toggleLoops }, { "Alpha6", toggleFill },
}

-- The keys' actions by number, for scripted runs (demo_options.lua) and tests.
DemoFormations.Key = {}
for i, k in ipairs(KEYS) do DemoFormations.Key[i] = k[2] end

function DemoFormations.Update(deltaMs)
  SVESDKUtils.Update()
  if not DemoFormations.started then return end
  for _, k in ipairs(KEYS) do
    if DemoInput.GetKeyDown(k[1]) then k[2]() end
  end
  local level = currentLevel()

  local times = DemoFormations.frameMs
  times[#times + 1] = deltaMs
  if #times > 30 then table.remove(times, 1) end
  local sum = 0
  for _, t in ipairs(times) do sum = sum + t end
  local extra = #DemoFormations.extra
  local e = DemoFormations.formations.common
  local modes = (e and e.losses > 0 and (" losses " .. e.losses) or "") .. (DemoFormations.faded and " faded" or "") ..
    (DemoFormations.simple and " simple" or "") .. (DemoFormations.crowd and " crowd" or "") ..
    (DemoFormations.loopsStopped and " loops-stopped" or "")
  if extra > 0 then
    write("formations", string.format("formations: %d extra, %d figures, LOD %d%s, frame %.1f ms (keys 1-6)",
      extra, figuresShown(), level, modes, sum / #times))
  else
    write("formations", string.format("formations: %d round the city, LOD %d%s (keys 1-6: losses fade simple crowd loops fill)",
      #SHOWCASE, level, modes))
  end
end

return DemoFormations
