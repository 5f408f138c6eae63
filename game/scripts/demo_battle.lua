-- Battle demo: on the field south of the demo city, two armies (ours in blue, the enemy in red) form up, march
-- toward each other, turn and fight: at the second fight call of each server tick their rows close up and bursts of
-- hit effects flare in front of them; they lose troops as they fight, heroes cast their skills, and at the end the
-- enemy dies (its figures fall with a puff of dust), is released and a fresh enemy army marches in. South of the
-- field a guardian (a stone creature with its hero on its shoulder, soldiers round it) forms up, fights, swings its
-- skill, loses its soldiers category by category and fades when none is left; then a new one stands there. North
-- of the field, below the city walls, two barbarian camps (one loading its figures asynchronously, one at once) lose figures until a row
-- is empty and the next row moves up to the front. Near the camera the camps and the guardian show extra figures;
-- the formation LOD queue rebuilds the formations and guardians one a frame when the zoom crosses a threshold
-- (press Z and watch the status line). A movement display floats over our army (state, positions and arrows).
--
-- Keys:  I  fly to the field; then stop the fight, again to fight on
--        O  our heroes cast their skill
--        J  the guardian swings its skill
-- A table DEMO_PRESS = { I = frame, O = frame, J = frame } in demo_options.lua presses these keys at those frames.
--
-- Use from main.lua, after DemoFormations.Start() (which fills the formation tables and the unit templates):
--   local DemoBattle = require("demo_battle")
--   function Start() DemoBattle.Start() end
--   function Update(dt) DemoBattle.Update(dt) end

local D0, D1, D2, D3 = string.char(1), string.char(2), string.char(3), string.char(4)
local IDLE, MOVE, FIGHT, DEAD, SET_AROUND = 0, 1, 2, 3, 4
local MINE, ENEMY = 0, 2

local DemoBattle = {
  field = { 900, 778 },
  view = { 900, 770 },    -- where the camera looks at the field
  fieldDxf = 5400,        -- close: the formations show their nearest level, camps and guardian their extras
  -- the pace (ms): how long the armies fight before the enemy falls, between two losses of a camp, between two of
  -- the guardian's swings (demo_options.lua may change them)
  fightMs = 20000,
  campStepMs = 3200,
  guardianSkillMs = 5500,
  clockMs = 0,
  frame = 0,
  started = false,
  truce = false,
  shown = {},
  armies = {},            -- blue and red: { formation, spec, phase, phaseMs, lossSteps, ... }
  guardian = nil,         -- { guardian, phase, phaseMs, skills }
  camps = {},             -- { formation, spec, step, phaseMs, cleared }
  debugDisplay = nil,
}

local FORMATION = "troops/formation"
local CAMP = "battle/barbarian_camp"
local GUARDIAN = "battle/guardian"

-- ---- data strings ----------------------------------------------------------------------------------------

local function entries(list)
  local parts = {}
  for _, e in ipairs(list) do
    local s = e[1] .. D0 .. e[2] .. D0 .. (e[3] or e[2])
    if e[4] then s = s .. D0 .. e[4] end
    parts[#parts + 1] = s
  end
  return table.concat(parts, D1)
end

-- type, then { category, { { unit type, count or alive, [maximum], [priority] } ... } } parts
local function dataString(ftype, parts)
  local s = { tostring(ftype) }
  for _, p in ipairs(parts) do s[#s + 1] = p[1] .. D2 .. entries(p[2]) end
  return table.concat(s, D3)
end

local function scaledArmy(parts, factor)
  local out = {}
  for i, p in ipairs(parts) do
    local list = {}
    for j, e in ipairs(p[2]) do
      local n = p[1] == 0 and e[2] or math.floor(e[2] * factor)
      list[j] = { e[1], n, n, e[4] }
    end
    out[i] = { p[1], list }
  end
  return out
end

local ARMIES = {
  blue = {
    camp = MINE, color = { 0.45, 0.65, 1.0, 1 }, start = { 852, 770 }, meet = { 891, 784 },
    parts = {
      { 0, { { 10001, 1, 1, 1 }, { 10002, 1, 1, 2 } } },
      { 1, { { 1, 2200 }, { 5, 800 } } },
      { 2, { { 2, 1600 } } },
      { 3, { { 3, 1800 } } },
    },
  },
  red = {
    camp = ENEMY, color = { 1.0, 0.45, 0.4, 1 }, start = { 948, 800 }, meet = { 909, 784 },
    parts = {
      { 0, { { 10001, 1, 1, 1 } } },
      { 1, { { 9, 2600 } } },
      { 2, { { 6, 1400 }, { 10, 800 } } },
      { 4, { { 4, 700 } } },
    },
  },
}

-- the guardian stands up at "from", walks to "at" and turns to face the field
local GUARDIAN_SPEC = { from = { 895, 757 }, at = { 900, 757 }, color = { 0.8, 0.75, 0.65, 1 } }
-- the ring's unit types by category (the slots of type 0 carry banners and count in none)
local GUARDIAN_TYPES = { [1] = { 1, 5, 9 }, [2] = { 2, 6, 10 }, [3] = { 3, 7, 11 }, [4] = { 4 } }

local CAMPS = {
  { name = "async", at = { 871, 820 }, async = true },
  { name = "sync", at = { 929, 820 }, async = false },
}
-- camp counts: category → { { unit type, maximum } }; alive counts fall step by step
local CAMP_TYPES = { [1] = { { 1, 60 } }, [2] = { { 2, 40 }, { 6, 40 } }, [3] = { { 3, 50 }, { 7, 50 } } }
local CAMP_COLORS = table.concat({
  "battle/barb_axe" .. D0 .. "0.72" .. D0 .. "0.38" .. D0 .. "0.26" .. D0 .. "1",
  "battle/barb_thrall" .. D0 .. "0.6" .. D0 .. "0.55" .. D0 .. "0.4" .. D0 .. "1",
  "battle/barb_rider" .. D0 .. "0.62" .. D0 .. "0.3" .. D0 .. "0.22" .. D0 .. "1",
  "battle/barb_bow" .. D0 .. "0.5" .. D0 .. "0.6" .. D0 .. "0.3" .. D0 .. "1",
}, D1)

-- ---- helpers -----------------------------------------------------------------------------------------------

local function write(key, text)
  if DemoBattle.shown[key] == text then return end
  DemoBattle.shown[key] = text
  if SetStatusLine then SetStatusLine(key, text) else print(text) end
end

local function manager()
  local ok, mgr = pcall(ResourceMgr.GetInstance)
  if ok then return mgr end
  return nil
end

local function take(path, component)
  local mgr = manager()
  if mgr == nil then return nil end
  local ok, go = pcall(mgr.Instantiate, mgr, path)
  if not ok or go == nil then
    print("demo_battle: no object from \"" .. path .. "\": " .. tostring(go))
    return nil
  end
  return go:GetComponent(component)
end

local function release(component)
  local mgr = manager()
  if mgr ~= nil and component ~= nil then mgr:Destroy(component.GameObject) end
end

local function try(what, fn, ...)
  local ok, err = pcall(fn, ...)
  if not ok then print("demo_battle: " .. what .. " failed: " .. tostring(err)) end
  return ok
end

local function position(component)
  local p = component.Transform.Position
  return p.x, p.z
end

local function pressed(key)
  if DemoInput.GetKeyDown(key) then return true end
  return DEMO_PRESS ~= nil and DEMO_PRESS[key] == DemoBattle.frame
end

-- ---- the armies ------------------------------------------------------------------------------------------

local function spawnArmy(name)
  local spec = ARMIES[name]
  local f = take(FORMATION, "Formation")
  if f == nil then return end
  local s, m = spec.start, spec.meet
  Formation.InitPositionS(f, Vector2(s[1], s[2]), Vector2(m[1], m[2]))
  local c = spec.color
  if not try("InitFormationS", Formation.InitFormationS, f, dataString(0, spec.parts), Color(c[1], c[2], c[3], c[4]), "") then
    release(f)
    return
  end
  Formation.SetRadiusS(f, 3)
  Formation.SetCampS(f, spec.camp)
  -- forming up where it stands, then the march
  Formation.SetStateS(f, SET_AROUND, Vector2(s[1], s[2]), Vector2(m[1], m[2]), 1)
  DemoBattle.armies[name] = { formation = f, spec = spec, phase = "form", phaseMs = 0, losses = 0, tickMs = 0 }
end

local function enemyOf(name) return name == "blue" and DemoBattle.armies.red or DemoBattle.armies.blue end

local function setPhase(army, phase)
  army.phase = phase
  army.phaseMs = 0
end

local function fightCall(name, army)
  local foe = enemyOf(name)
  local tx, tz = army.spec.meet[1] + (name == "blue" and 10 or -10), army.spec.meet[2]
  if foe and foe.formation then tx, tz = position(foe.formation) end
  -- the server's tick: a move attack arrives with it
  ResourceMgr.SyncTickS(1500)
  try("SetStateS FIGHT", Formation.SetStateS, army.formation, FIGHT,
    Vector2(army.spec.meet[1], army.spec.meet[2]), Vector2(tx, tz), 6)
end

local function lose(army)
  army.losses = army.losses + 1
  try("SetFormationInfoS", Formation.SetFormationInfoS, army.formation,
    dataString(0, scaledArmy(army.spec.parts, 0.84 ^ army.losses)))
end

local function stepArmy(name, army, dt)
  local f = army.formation
  army.phaseMs = army.phaseMs + dt
  local s, m = army.spec.start, army.spec.meet
  if army.phase == "form" and army.phaseMs > 1500 then
    Formation.SetStateS(f, MOVE, Vector2(s[1], s[2]), Vector2(m[1], m[2]), 6)
    setPhase(army, "march")
  elseif army.phase == "march" then
    local x, z = position(f)
    local dx, dz = m[1] - x, m[2] - z
    if dx * dx + dz * dz < 36 then   -- a second from the meeting point: the fight begins (armed)
      fightCall(name, army)
      setPhase(army, "engage")
    end
  elseif army.phase == "engage" and army.phaseMs > 600 then
    fightCall(name, army)            -- the second call: a move attack to the point, the rows close up
    setPhase(army, "fight")
  elseif army.phase == "fight" then
    if DemoBattle.truce then return end
    army.tickMs = army.tickMs + dt
    if army.tickMs > 1500 then
      army.tickMs = 0
      fightCall(name, army)
    end
    if army.phaseMs > 3000 * (army.losses + 1) then lose(army) end
    if name == "blue" and army.phaseMs > 2500 and not army.cast then
      army.cast = true
      Formation.TriggerSkillS(f, "10001")
    end
    if name == "red" and army.phaseMs > DemoBattle.fightMs then
      -- the enemy falls; ours stand at ease and open their rows
      local x, z = position(f)
      Formation.SetStateS(f, DEAD, Vector2(x, z), Vector2(x - 1, z), 0)
      setPhase(army, "dead")
      local blue = DemoBattle.armies.blue
      if blue and blue.formation then
        local bx, bz = position(blue.formation)
        Formation.SetStateS(blue.formation, IDLE, Vector2(bx, bz), Vector2(bx + 1, bz), 1)
        setPhase(blue, "rest")
      end
    end
  elseif army.phase == "dead" and army.phaseMs > 2500 then
    release(f)
    DemoBattle.armies[name] = nil
    DemoBattle.respawnMs = 3000
  elseif army.phase == "rest" and DemoBattle.armies.red ~= nil and DemoBattle.armies.red.phase == "march" then
    -- the next enemy is on its way: ours go back to full strength and march out to meet it again
    try("InitFormationS", Formation.InitFormationS, f, dataString(0, army.spec.parts),
      Color(army.spec.color[1], army.spec.color[2], army.spec.color[3], army.spec.color[4]), "")
    army.losses, army.cast = 0, false
    local x, z = position(f)
    Formation.SetStateS(f, MOVE, Vector2(x, z), Vector2(m[1], m[2]), 4)
    setPhase(army, "march")
  end
end

local function toggleTruce()
  DemoBattle.truce = not DemoBattle.truce
  for name, army in pairs(DemoBattle.armies) do
    if army.phase == "fight" or army.phase == "engage" then
      local x, z = position(army.formation)
      if DemoBattle.truce then
        local foe = enemyOf(name)
        local tx, tz = x + 1, z
        if foe and foe.formation then tx, tz = position(foe.formation) end
        Formation.SetStateS(army.formation, IDLE, Vector2(x, z), Vector2(tx, tz), 1)   -- the rows open up, bursts stop
      else
        fightCall(name, army)
      end
    end
  end
end

-- ---- the guardian ------------------------------------------------------------------------------------------

local function guardianString(share)
  local parts = { { 0, { { 10002, 1, 1 } } } }
  for category = 1, 4 do
    local list = {}
    for _, t in ipairs(GUARDIAN_TYPES[category]) do list[#list + 1] = { t, math.floor(100 * (share[category] or 1)), 100 } end
    parts[#parts + 1] = { category, list }
  end
  return dataString(3, parts)
end

local function spawnGuardian()
  local g = take(GUARDIAN, "FormationGuardian")
  if g == nil then return end
  local from, at, c = GUARDIAN_SPEC.from, GUARDIAN_SPEC.at, GUARDIAN_SPEC.color
  FormationGuardian.InitPositionS(g, from[1], from[2], at[1], at[2])
  if not try("FormationGuardian.InitFormationS", FormationGuardian.InitFormationS, g, guardianString({}), c[1], c[2], c[3], c[4], "") then
    release(g)
    return
  end
  FormationGuardian.SetRadiusS(g, 6)
  FormationGuardian.SetCampS(g, ENEMY)
  FormationGuardian.SetStateS(g, SET_AROUND, from[1], from[2], at[1], at[2], 1)
  DemoBattle.guardian = { guardian = g, phase = "form", phaseMs = 0, skills = 0, share = { 1, 1, 1, 1 } }
end

local function guardianSkill()
  local entry = DemoBattle.guardian
  if entry == nil or entry.phase ~= "fight" then return end
  FormationGuardian.TriggerSkillS(entry.guardian, "")
  entry.skills = entry.skills + 1
  entry.skillMs = 0
  -- each swing costs it troops of one more category
  local c = ((entry.skills - 1) % 4) + 1
  entry.share[c] = math.max(0, entry.share[c] - 0.5)
  entry.pendingLoss = true
end

local function stepGuardian(dt)
  local entry = DemoBattle.guardian
  if entry == nil then
    DemoBattle.guardianMs = (DemoBattle.guardianMs or 0) + dt
    if DemoBattle.guardianMs > 3000 then
      DemoBattle.guardianMs = 0
      spawnGuardian()
    end
    return
  end
  local g = entry.guardian
  entry.phaseMs = entry.phaseMs + dt
  local at = GUARDIAN_SPEC.at
  local from = GUARDIAN_SPEC.from
  if entry.phase == "form" and entry.phaseMs > 2000 then
    FormationGuardian.SetStateS(g, MOVE, from[1], from[2], at[1], at[2], 2)   -- a few steps, the creature walking after its slot
    entry.phase, entry.phaseMs = "march", 0
  elseif entry.phase == "march" and entry.phaseMs > 3000 then
    FormationGuardian.SetStateS(g, IDLE, at[1], at[2], at[1], at[2] - 1, 1)   -- it turns about, its slots keeping their places
    entry.phase, entry.phaseMs = "idle", 0
  elseif entry.phase == "idle" and entry.phaseMs > 1500 then
    FormationGuardian.SetStateS(g, FIGHT, at[1], at[2], DemoBattle.field[1], DemoBattle.field[2], 1)
    entry.phase, entry.phaseMs = "fight", 0
  elseif entry.phase == "fight" then
    entry.skillMs = (entry.skillMs or 0) + dt
    if entry.pendingLoss and entry.skillMs > 1100 then   -- after the blow lands
      entry.pendingLoss = false
      try("FormationGuardian.SetFormationInfoS", FormationGuardian.SetFormationInfoS, g, guardianString(entry.share))
    end
    local left = 0
    for _, s in ipairs(entry.share) do left = left + s end
    if left > 0 and entry.skillMs > DemoBattle.guardianSkillMs then guardianSkill() end
    if left <= 0 and not entry.pendingLoss and entry.skillMs > 2500 then
      FormationGuardian.SetStateS(g, DEAD, at[1], at[2], at[1], at[2] - 1, 0)
      FormationGuardian.FadeOut_S(g)
      entry.phase, entry.phaseMs = "dead", 0
    end
  elseif entry.phase == "dead" and entry.phaseMs > 3000 then
    release(g)
    DemoBattle.guardian = nil
  end
end

-- ---- the camps -------------------------------------------------------------------------------------------

local function campString(alive)
  local parts = { { 0, { { 10001, 1, 1 }, { 10002, 1, 1 } } } }
  for category = 1, 3 do
    local list = {}
    for _, t in ipairs(CAMP_TYPES[category]) do list[#list + 1] = { t[1], math.floor(t[2] * alive[category]), t[2] } end
    parts[#parts + 1] = { category, list }
  end
  return dataString(1, parts)
end

local function spawnCamp(spec)
  local f = take(CAMP, "Formation")
  if f == nil then return nil end
  Formation.InitPositionS(f, Vector2(spec.at[1], spec.at[2]), Vector2(spec.at[1], spec.at[2] - 1))   -- facing the field
  Formation.ReservedFunc2S(f, spec.async and "1" or "0")
  if not try("camp InitFormationS", Formation.InitFormationS, f, campString({ 1, 1, 1 }), Color(0.7, 0.4, 0.3, 1), CAMP_COLORS) then
    release(f)
    return nil
  end
  Formation.SetCampS(f, ENEMY)
  return { formation = f, spec = spec, alive = { 1, 1, 1 }, step = 0, stepMs = 0 }
end

-- Losses in the order front row first: the axemen (row 1) go, then the riders move up, then the archers.
local CAMP_STEPS = { { 1, 0.5 }, { 1, 0 }, { 2, 0.45 }, { 2, 0 }, { 3, 0.5 }, { 3, 0 } }

local function stepCamps(dt)
  for i, spec in ipairs(CAMPS) do
    local entry = DemoBattle.camps[i]
    if entry == nil then
      spec.waitMs = (spec.waitMs or 0) + dt
      if spec.waitMs > 2000 then
        spec.waitMs = 0
        DemoBattle.camps[i] = spawnCamp(spec)
      end
    else
      entry.stepMs = entry.stepMs + dt
      if entry.stepMs > DemoBattle.campStepMs + i * 400 then
        entry.stepMs = 0
        entry.step = entry.step + 1
        local s = CAMP_STEPS[entry.step]
        if s == nil then
          release(entry.formation)
          DemoBattle.camps[i] = nil
        else
          entry.alive[s[1]] = s[2]
          try("camp SetFormationInfoS", Formation.SetFormationInfoS, entry.formation, campString(entry.alive))
        end
      end
    end
  end
end

-- ---- keys and frames -----------------------------------------------------------------------------------------

local function flyToField()
  local w = CSWorldCamera.camera and WorldCameraImpl.GetInstance()
  if not w then return end
  w:ViewTerrainPos(DemoBattle.view[1], DemoBattle.view[2], 1200, nil)
  w:SetCameraDxf(w:GetCamera(), DemoBattle.fieldDxf, 1200, nil)
end

function DemoBattle.Start()
  if manager() == nil then
    print("demo_battle: the scene has no resource manager")
    return
  end
  spawnArmy("blue")
  spawnArmy("red")
  spawnGuardian()
  for i, spec in ipairs(CAMPS) do DemoBattle.camps[i] = spawnCamp(spec) end
  local ok, display = pcall(DemoBattleHelper.NewDebugDisplay)
  if ok then DemoBattle.debugDisplay = display else print("demo_battle: no movement display: " .. tostring(display)) end
  DemoBattle.started = true
end

DemoBattle.Key = {
  I = function()
    if not DemoBattle.flown then
      DemoBattle.flown = true
      flyToField()
    else
      toggleTruce()
    end
  end,
  O = function()
    local blue = DemoBattle.armies.blue
    if blue and blue.formation then
      Formation.TriggerSkillS(blue.formation, "10001")
      Formation.TriggerSkillS(blue.formation, "10002")
    end
  end,
  J = guardianSkill,
}

-- A key of the battle counts as input for the camera tour, which waits for a quiet spell.
local function noteInput()
  local cam = package.loaded.demo_camera
  if type(cam) == "table" and cam.clockMs then cam.lastInputMs = cam.clockMs end
end

function DemoBattle.Update(deltaMs)
  if not DemoBattle.started then return end
  local dt = deltaMs or 0
  DemoBattle.frame = DemoBattle.frame + 1
  DemoBattle.clockMs = DemoBattle.clockMs + dt
  for _, key in ipairs({ "I", "O", "J" }) do
    if pressed(key) then
      noteInput()
      DemoBattle.Key[key]()
    end
  end

  for _, name in ipairs({ "blue", "red" }) do
    local army = DemoBattle.armies[name]
    if army ~= nil then stepArmy(name, army, dt) end
  end
  if DemoBattle.armies.red == nil then
    DemoBattle.respawnMs = (DemoBattle.respawnMs or 0) - dt
    if DemoBattle.respawnMs <= 0 then spawnArmy("red") end
  end
  if DemoBattle.armies.blue == nil then spawnArmy("blue") end
  stepGuardian(dt)
  stepCamps(dt)

  local blue = DemoBattle.armies.blue
  if DemoBattle.debugDisplay and blue and blue.formation then
    DemoBattleHelper.ShowDebug(DemoBattle.debugDisplay, blue.formation)
  end

  local red = DemoBattle.armies.red
  local g = DemoBattle.guardian
  write("battle", string.format("battle: ours %s, enemy %s, guardian %s%s; %s (keys I fight, O hero skill, J guardian skill)",
    blue and blue.phase or "-", red and red.phase or "-", g and g.phase or "-", DemoBattle.truce and ", truce" or "",
    DemoBattleHelper.QueueLine()))
end

return DemoBattle
