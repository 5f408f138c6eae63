-- Map HUD demo: castle titles over the demo map's cities, a resource plate, a troop that marches to a castle
-- and fights it (its fight line points at the castle), a strategic marker on a canvas of the world camera, and a
-- label that follows a moving crystal. The markers are placed again whenever the view changes (pans and
-- zooms) and scale with the zoom. F8 shows and hides a panel with a smooth bar, a sheet animation, a polygon
-- image, a spawned item, outline and shadow texts, a frosted-glass panel over the map and a skeleton character
-- that fades with the panel. Keys: , fades the markers out and in, . starts and ends the troop's battle,
-- / plays the character's wave backwards (from its middle back to its start).
--
-- Use from main.lua, after DemoResources.Start() (the built content) and DemoCamera.Start() (the world camera):
--   local DemoMarkers = require("demo_markers")
--   function Start() DemoMarkers.Start() end
--   function Update(dt) DemoMarkers.Update(dt) end
-- A "demo_options.lua" that sets DEMO_MARKERS_PANEL = true shows the panel at once.

local TYPE = { CastleTitle = 1, Troop = 3, RssStatus = 6, CastleTitle2 = 17 }
local FADE = { AllFadeIn = 1, AllFadeOut = 2, DirectIn = 3, DirectOut = 4 }

local DemoMarkers = {
  castles = {
    { name = "Varn", x = 900, z = 900, type = TYPE.CastleTitle2 },
    { name = "Eastwatch", x = 1010, z = 975, type = TYPE.CastleTitle },
    { name = "Northmere", x = 790, z = 1000, type = TYPE.CastleTitle },
    { name = "Southfold", x = 985, z = 835, type = TYPE.CastleTitle },
  },
  resource = { text = "Gold 1200", x = 790, z = 840 },
  troop = { from = { 900, 920 }, to = { 985, 960 }, seconds = 5, t = 0, fighting = false, arrived = false },
  markers = {},        -- every MapElementUI the demo placed
  entries = {},        -- { marker = MapElementUI, x, y, z }
  troopMarker = nil,
  strategic = nil,
  label = nil,
  mover = nil,
  moverAngle = 0,
  panel = nil,
  panelGroup = nil,
  panelShown = false,
  panelFade = 0,       -- -1 fading out, 1 fading in, 0 still
  bar = nil,
  barClock = 0,
  character = nil,
  characterClock = 0,
  characterNext = "wave",
  faded = false,
  lastCentre = nil,
  lastDxf = -1,
  clock = 0,
}

local function say(line)
  print("demo_markers: " .. line)
  if SetStatusLine then SetStatusLine("markers", "markers: " .. line) end
end

local function mgr() return ResourceMgr.GetInstance() end

local function canvasRoot()
  local canvas = GameObject.Find("Canvas")
  return canvas and canvas.Transform:Find("CanvasRoot")
end

local function make(path, parent)
  local ok, go = pcall(function() return mgr():Instantiate(path) end)
  if not ok or go == nil then
    say("cannot make " .. path .. ": " .. tostring(go))
    return nil
  end
  if parent ~= nil then go.Transform:SetParent(parent, false) end
  return go
end

local function setText(go, path, words)
  local t = go.Transform:Find(path)
  if t ~= nil then t.GameObject:GetComponent("Text").text = words end
end

-- A marker of the HUD over a world point: its type, its words, placed at once.
local function marker(path, type, words, x, z)
  local go = make(path, canvasRoot())
  if go == nil then return nil end
  setText(go, "Plate/Name", words)
  local m = go:GetComponent("MapElementUI")
  m:SetUIType(type)
  m:SetPosition(x, 0, z)
  DemoMarkers.markers[#DemoMarkers.markers + 1] = m
  return m
end

local function troopPoint()
  local tr = DemoMarkers.troop
  local f = math.min(tr.t / tr.seconds, 1)
  return tr.from[1] + (tr.to[1] - tr.from[1]) * f, tr.from[2] + (tr.to[2] - tr.from[2]) * f
end

-- Everything placed again after the view changed (a pan moves no marker by itself).
local function placeAll()
  for _, e in ipairs(DemoMarkers.entries) do e.marker:SetPosition(e.x, 0, e.z) end
  local tr = DemoMarkers.troop
  local m = DemoMarkers.troopMarker
  if m ~= nil then
    local x, z = troopPoint()
    if tr.fighting then
      local target = DemoMarkers.castles[2]
      local dx, dz = target.x - x, target.z - z
      local len = math.sqrt(dx * dx + dz * dz)
      m:SetBattlePos(dx / len, 0, dz / len, target.x, 0, target.z)
    else
      m:SetPosition(x, 0, z)
    end
  end
  if DemoMarkers.strategic ~= nil then
    local c = DemoMarkers.castles[1]
    StrategicMapElementUI.SetPositionS(DemoMarkers.strategic, c.x + 10, 0, c.z - 50)
  end
end

local function setFight(on)
  local tr, m = DemoMarkers.troop, DemoMarkers.troopMarker
  if m == nil then return end
  tr.fighting = on
  -- Into battle the offset and the line ease in over the marker's smooth time; out of it they ease away.
  m:SetUIStatus(on, 0)
  placeAll()
  say(on and "the troop fights Eastwatch" or "the troop stops fighting")
end

-- ---- the F8 panel ----

local function showPanel(show)
  if DemoMarkers.panel == nil then return end
  DemoMarkers.panelShown = show
  if show then
    DemoMarkers.panel:SetActive(true)
    DemoMarkers.panelFade = 1
  else
    DemoMarkers.panelFade = -1
  end
end

local function playCharacter(name)
  local ani = DemoMarkers.character
  if ani == nil then return 0 end
  local seconds = ani:Play(name, false)
  DemoMarkers.characterClock = seconds
  DemoMarkers.characterNext = name == "wave" and "hop" or "wave"
  return seconds
end

local function makePanel()
  local panel = make("ui/demo_markers_panel", canvasRoot())
  if panel == nil then return end
  DemoMarkers.panel = panel
  DemoMarkers.panelGroup = panel:GetComponent("CanvasGroup")
  DemoMarkers.panelGroup.Alpha = 0
  local figure = panel.Transform:Find("Stage/Character").GameObject
  DemoMarkers.character = figure:GetComponent("SkeletonAni")
  panel:GetComponent("SkeletonAniGroup"):AddSkeleton(figure)
  DemoMarkers.bar = panel.Transform:Find("Bar/Slider").GameObject:GetComponent("SmoothBar")
  DemoMarkers.bar:SetValue(0.15, false)
  playCharacter("wave")
  panel:SetActive(false)
end

local function updatePanel(dt)
  local group = DemoMarkers.panelGroup
  if group == nil then return end
  if DemoMarkers.panelFade ~= 0 then
    local a = group.Alpha + DemoMarkers.panelFade * dt / 0.4
    if a >= 1 then a = 1 DemoMarkers.panelFade = 0 end
    if a <= 0 then
      a = 0
      DemoMarkers.panelFade = 0
      DemoMarkers.panel:SetActive(false)
    end
    group.Alpha = a
  end
  if not DemoMarkers.panelShown then return end
  DemoMarkers.barClock = DemoMarkers.barClock - dt
  if DemoMarkers.barClock <= 0 then
    DemoMarkers.barClock = 2
    DemoMarkers.bar:SetValue(0.1 + 0.85 * math.random())
  end
  DemoMarkers.characterClock = DemoMarkers.characterClock - dt
  if DemoMarkers.characterClock <= 0 then playCharacter(DemoMarkers.characterNext) end
end

-- ---- start and frames ----

function DemoMarkers.Start()
  if canvasRoot() == nil then
    say("the scene has no Canvas/CanvasRoot")
    return
  end
  for _, c in ipairs(DemoMarkers.castles) do
    local m = marker("ui/marker_castle", c.type, c.name, c.x, c.z)
    if m ~= nil then DemoMarkers.entries[#DemoMarkers.entries + 1] = { marker = m, x = c.x, z = c.z } end
  end
  local r = DemoMarkers.resource
  local rm = marker("ui/marker_resource", TYPE.RssStatus, "", r.x, r.z)
  if rm ~= nil then
    setText(rm.GameObject, "Plate/Amount", r.text)
    DemoMarkers.entries[#DemoMarkers.entries + 1] = { marker = rm, x = r.x, z = r.z }
  end
  local x, z = troopPoint()
  DemoMarkers.troopMarker = marker("ui/marker_troop", TYPE.Troop, "Troop 3,200", x, z)
  if DemoMarkers.troopMarker ~= nil then DemoMarkers.troopMarker:SetTroopRadius(14, false) end

  -- The strategic marker: its own canvas, drawn by the world camera.
  local sc = make("ui/marker_strategic", nil)
  if sc ~= nil then
    sc:GetComponent("Canvas").WorldCamera = WorldCameraImpl.GetInstance():GetCamera()
    DemoMarkers.strategic = sc.Transform:Find("Holder/Marker").GameObject:GetComponent("StrategicMapElementUI")
    StrategicMapElementUI.SetUIActiveS(DemoMarkers.strategic, true)
    StrategicMapElementUI.SetCurveS(DemoMarkers.strategic, "strategic_scale", "strategic_offset")
  end

  -- A label over a crystal that circles the city.
  DemoMarkers.mover = make("demo/follow_mover", nil)
  DemoMarkers.label = make("ui/label_follow", canvasRoot())
  if DemoMarkers.mover ~= nil and DemoMarkers.label ~= nil then
    Follow3D.SetFollow(DemoMarkers.label, DemoMarkers.mover, Vector2(0, 26), Vector3(0, 8, 0))
  end

  makePanel()
  placeAll()
  if DEMO_MARKERS_PANEL then showPanel(true) end
  say(string.format("%d markers; F8 panel, , fade, . battle, / backwards", #DemoMarkers.markers))
end

function DemoMarkers.Update(deltaMs)
  if DemoMarkers.troopMarker == nil and DemoMarkers.panel == nil then return end
  local dt = deltaMs / 1000
  DemoMarkers.clock = DemoMarkers.clock + dt

  -- The troop marches on (and so moves) until it reaches the castle.
  local tr = DemoMarkers.troop
  local moving = tr.t < tr.seconds
  if moving then tr.t = math.min(tr.t + dt, tr.seconds) end
  if not tr.arrived and tr.t >= tr.seconds then
    tr.arrived = true
    setFight(true) -- arrived: it fights Eastwatch (. stops and starts the fight)
  end

  -- The crystal circles the city; its label follows after all updates.
  if DemoMarkers.mover ~= nil then
    DemoMarkers.moverAngle = DemoMarkers.moverAngle + dt * 0.5
    local a = DemoMarkers.moverAngle
    DemoMarkers.mover.Transform.Position = Vector3(900 + math.cos(a) * 70, 12 + math.sin(a * 2) * 4, 900 + math.sin(a) * 55)
  end

  -- Placed again when the view changes, and the troop every frame it moves or fights.
  local w = WorldCameraImpl.GetInstance()
  local centre = w:GetViewCenter()
  local dxf = w:getCurrentCameraDxf()
  local changed = DemoMarkers.lastCentre == nil or centre.x ~= DemoMarkers.lastCentre.x or centre.y ~= DemoMarkers.lastCentre.y or dxf ~= DemoMarkers.lastDxf
  DemoMarkers.lastCentre, DemoMarkers.lastDxf = centre, dxf
  if changed then
    placeAll()
  elseif (moving or tr.fighting) and DemoMarkers.troopMarker ~= nil then
    local x, z = troopPoint()
    if tr.fighting then placeAll() else DemoMarkers.troopMarker:SetPosition(x, 0, z) end
  end

  if DemoInput.GetKeyDown("F8") then DemoMarkers.ShowPanel(not DemoMarkers.panelShown) end
  if DemoInput.GetKeyDown("Comma") then DemoMarkers.Fade(not DemoMarkers.faded) end
  if DemoInput.GetKeyDown("Period") then DemoMarkers.Fight(not tr.fighting) end
  if DemoInput.GetKeyDown("Slash") then DemoMarkers.Backwards() end
  updatePanel(dt)
end

-- What the keys do (also for a "demo_options.lua" that drives the demo).

-- F8: shows the panel (it fades in over 0.4 s, the skeleton with it) or hides it.
function DemoMarkers.ShowPanel(show) showPanel(show) end

-- ,: every marker fades out, or back in, over its smooth time.
function DemoMarkers.Fade(out)
  DemoMarkers.faded = out
  for _, m in ipairs(DemoMarkers.markers) do m:SetUIFadeShow(out and FADE.AllFadeOut or FADE.AllFadeIn) end
  say(out and "markers fade out" or "markers fade in")
end

-- .: the troop starts or ends its battle with Eastwatch.
function DemoMarkers.Fight(on) setFight(on) end

-- /: the character's wave from its middle back to its start.
function DemoMarkers.Backwards()
  if DemoMarkers.character == nil then return end
  DemoMarkers.character:SetAlpha(-200)
  local seconds = playCharacter("wave")
  DemoMarkers.characterClock = seconds / 2 + 0.5
  DemoMarkers.characterNext = "wave"
  say("the character waves backwards")
end

return DemoMarkers
