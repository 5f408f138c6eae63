-- Camera tour: after a quiet spell (no touch, wheel or key for DemoTour.idleMs) the camera glides across the
-- demo map and zooms out and in on its own, so the map streaming can be watched without touching anything:
-- pieces stream in around the view as it glides, summary objects replace the tiles at far zoom, and it ends
-- back over the demo city. Any input stops it; T starts it at once. A global DEMO_TOUR = true set before
-- Start (for example by an optional script "demo_options.lua", which main.lua runs when it exists) starts
-- it on the first frame.
--
-- Glides move the view centre a little every frame (placed at once through WorldCameraImpl.ViewTerrainPos),
-- because the map streaming waits while a timed pan runs; zooms are timed zooms (SetCameraDxf).
--
-- Use from main.lua, after the camera demo:
--   local DemoTour = require("demo_tour")
--   function Start() DemoTour.Start(DemoCamera) end
--   function Update(dt) DemoTour.Update(dt) end

local DemoTour = {
  idleMs = 20000,
  steps = {
    { zoom = "init", ms = 600 },
    { glide = { 1500, 1300 }, ms = 3500 },
    { zoom = 60000, ms = 2000 },
    { wait = 1500 },
    { glide = { 2500, 2500 }, ms = 3000 },
    { zoom = 24000, ms = 1500 },
    { wait = 1500 },
    { glide = { 900, 900 }, ms = 3000 },
    { zoom = "city", ms = 1500 },
    { wait = 3000 },
  },
  running = false,
  index = 0,
  stepMs = 0,
  from = nil,
  waiting = false, -- a timed zoom runs until its callback
  camera = nil,
}

local function world() return WorldCameraImpl.GetInstance() end

local function status(text)
  if SetStatusLine then SetStatusLine("tour", text) end
end

local function zoomTarget(z)
  if type(z) == "string" then return world():getCameraDxf(z) end
  return z
end

local function begin(i)
  DemoTour.index = i
  DemoTour.stepMs = 0
  local s = DemoTour.steps[i]
  local w = world()
  if s.glide then
    local c = w:GetViewCenter()
    DemoTour.from = { c.x, c.y }
    status(string.format("tour %d/%d: glide to (%d, %d)", i, #DemoTour.steps, s.glide[1], s.glide[2]))
  elseif s.zoom then
    DemoTour.waiting = true
    local dxf = zoomTarget(s.zoom)
    status(string.format("tour %d/%d: zoom to dxf %.0f", i, #DemoTour.steps, dxf))
    w:SetCameraDxf(w:GetCamera(), dxf, s.ms, function() DemoTour.waiting = false end)
  else
    status(string.format("tour %d/%d: look", i, #DemoTour.steps))
  end
end

function DemoTour.Begin()
  if DemoTour.running then return end
  DemoTour.running = true
  print("demo_tour: start")
  begin(1)
end

function DemoTour.Stop()
  if not DemoTour.running then return end
  DemoTour.running = false
  DemoTour.waiting = false
  status("tour: stopped (it starts again after a quiet spell, or with T)")
end

function DemoTour.Start(demoCamera)
  DemoTour.camera = demoCamera
  if not (demoCamera and demoCamera.started) then return end
  demoCamera.onInput = DemoTour.Stop
  if DEMO_TOUR then DemoTour.Begin() end
end

-- The glide's ease: slow at both ends.
local function ease(t) return t * t * (3 - 2 * t) end

function DemoTour.Update(deltaMs)
  local cam = DemoTour.camera
  if not (cam and cam.started) then return end
  if DemoInput.GetKeyDown("T") then DemoTour.Begin() end
  if not DemoTour.running then
    if cam.clockMs - cam.lastInputMs >= DemoTour.idleMs then DemoTour.Begin() end
    return
  end

  DemoTour.stepMs = DemoTour.stepMs + (deltaMs or 0)
  local s = DemoTour.steps[DemoTour.index]
  local done
  if s.glide then
    local t = math.min(1, DemoTour.stepMs / s.ms)
    local e = ease(t)
    local f = DemoTour.from
    world():ViewTerrainPos(f[1] + (s.glide[1] - f[1]) * e, f[2] + (s.glide[2] - f[2]) * e,
      WorldCameraImpl.INVALID_FLOAT_VALUE, nil)
    done = t >= 1
  elseif s.zoom then
    done = not DemoTour.waiting
  else
    done = DemoTour.stepMs >= s.wait
  end
  if done then
    if DemoTour.index >= #DemoTour.steps then
      -- Round again after the next quiet spell.
      DemoTour.running = false
      cam.lastInputMs = cam.clockMs
      status("tour: done")
    else
      begin(DemoTour.index + 1)
    end
  end
end

return DemoTour
