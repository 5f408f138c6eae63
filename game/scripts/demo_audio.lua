-- Audio demo: loads "AudioConfig.xml" (again after every restart, since this file runs anew), plays the music,
-- places a 3D one-shot at each clicked map point, and plays the ambience of the map in view when the world
-- map asks for it ("PlayAmbientSfx"). Keys: V a voice line (the music ducks to 0.3 while it plays; a line also
-- comes on a timer, first after 3 s), B switches the music channel (a cross-fade at the same place in the
-- piece), X a burst of explosions (at most three sound at once; a fourth stops the oldest). F4 mutes the game
-- (the app sends "focus_out"); the next F4 unmutes it. One status line shows the music, its channel and source
-- volume, the ducking factor and the listener volume.
--
-- Use from main.lua (after DemoResources.Start, which points the resource manager at the built content):
--   local DemoAudio = require("demo_audio")
--   function Start() DemoAudio.Start() end
--   function Update(dt) DemoAudio.Update(dt) end

local DemoAudio = {
  music = "bgm",
  musicBase = 1,            -- the music group's base volume in AudioConfig.xml
  voiceFirstMs = 3000,
  voiceEveryMs = 20000,
  burst = 6,
  explosion = "fx/demo_explosion",
  ambience = { [1] = "amb_wind", [2] = "amb_birds", [4] = "amb_water" },
  playing = {},             -- ambience handlers by audio name
  clockMs = 0,
  nextVoiceMs = nil,
  muted = false,
  ready = false,
  lastLine = "",
}

local function write(text)
  if text == DemoAudio.lastLine then return end
  DemoAudio.lastLine = text
  if SetStatusLine then SetStatusLine("audio", text) else print(text) end
end

local function clipOf(handler)
  local source = CSAudioMgr.GetHandlerAudioSource(handler)
  if source == nil or source.Clip == nil then return "-" end
  return source.Clip.Name
end

function DemoAudio.Start()
  local ok, err = pcall(CSAudioMgr.LoadConfig)
  if not ok then
    print("demo_audio: the audio configuration did not load: " .. tostring(err))
    write("audio: off (" .. tostring(err) .. ")")
    return
  end
  DemoAudio.ready = true
  CSAudioMgr.Enable3DSound(true)
  CSAudioMgr.PlayBgm(DemoAudio.music)
  print(string.format("demo_audio: music %s at %.3f s", DemoAudio.music, Time.UnscaledTime))
  DemoAudio.nextVoiceMs = DemoAudio.voiceFirstMs

  -- A click on the map plays a ping there, in 3D.
  local previous = WorldMgr and WorldMgr.OnClicked
  if WorldMgr then
    WorldMgr.OnClicked = function(self, x, z, sx, sy)
      if previous then previous(self, x, z, sx, sy) end
      DemoAudio.Click(x, z)
    end
  end
end

function DemoAudio.Click(x, z)
  if not DemoAudio.ready then return end
  CSAudioMgr.PlayOneShotAtPos("map_click", Vector3(x, 0, z))
end

function DemoAudio.Voice()
  local h = CSAudioMgr.PlayOneShot("voice_line")
  if h ~= nil then
    print(string.format("demo_audio: voice %s at %.3f s for %.3f s", clipOf(h), Time.UnscaledTime,
      CSAudioMgr.GetHandlerAudioSource(h).Clip.Length))
  end
end

function DemoAudio.SwitchChannel()
  CSAudioMgr.SetChannel("bgm", 1 - CSAudioMgr.GetChannel("bgm"))
end

-- Explosions around the view centre; each pooled effect plays its sound when it is spawned.
function DemoAudio.Burst()
  local center = WorldCameraImpl.GetInstance():GetViewCenter()
  for i = 1, DemoAudio.burst do
    local fx = ResourceMgr.GetInstance():Instantiate(DemoAudio.explosion)
    if fx ~= nil then
      local a = i / DemoAudio.burst * 2 * math.pi
      fx.Transform.Position = Vector3(center.x + math.cos(a) * 30, 12, center.y + math.sin(a) * 30)
    end
  end
end

-- The world map hands over the ambient kinds (bits) of the sub-tiles in view once the view has stopped.
function PlayAmbientSfx(bits)
  if not DemoAudio.ready then return end
  for bit, name in pairs(DemoAudio.ambience) do
    local on = math.floor(bits / bit) % 2 == 1
    local h = DemoAudio.playing[name]
    if on and (h == nil or CSAudioMgr.IsHandlerNull(h)) then
      DemoAudio.playing[name] = CSAudioMgr.PlayLoop(name)
    elseif not on and h ~= nil then
      CSAudioMgr.FadeToStop(h, 0.5, false)
      DemoAudio.playing[name] = nil
    end
  end
end

-- The music's newest handler (the one fading in during a channel switch).
local function musicHandler()
  local name = CSAudioMgr.GetCurBgmName()
  if name == nil or name == "" then return nil end
  local all = CSAudioMgr.GetHandlersByName(name)
  return all[#all]
end

local function status()
  local h = musicHandler()
  local source = h and CSAudioMgr.GetHandlerAudioSource(h)
  local volume = source and source.Volume or 0
  local master = CSAudioMgr.GetMusicVolume()
  local duck = master > 0 and volume / (DemoAudio.musicBase * master) or 0
  write(string.format("audio: music %s (%s) channel %d volume %.2f  ducking %.2f  listener %.2f%s",
    tostring(CSAudioMgr.GetCurBgmName() or "-"), h and clipOf(h) or "-", CSAudioMgr.GetChannel("bgm"), volume, duck,
    AudioListener.Volume, DemoAudio.muted and "  (muted: F4)" or ""))
end

function DemoAudio.Update(deltaMs)
  if not DemoAudio.ready then return end
  DemoAudio.clockMs = DemoAudio.clockMs + deltaMs
  if DemoInput.GetKeyDown("V") then DemoAudio.Voice() end
  if DemoInput.GetKeyDown("B") then DemoAudio.SwitchChannel() end
  if DemoInput.GetKeyDown("X") then DemoAudio.Burst() end
  if DemoInput.GetKeyDown("F4") then
    -- The app's F4 has just muted the game ("focus_out"); a second F4 brings the sound back.
    if DemoAudio.muted then CSAudioMgr.OnGamePause(false) end
    DemoAudio.muted = not DemoAudio.muted
  end
  if DemoAudio.nextVoiceMs and DemoAudio.clockMs >= DemoAudio.nextVoiceMs then
    DemoAudio.nextVoiceMs = DemoAudio.nextVoiceMs + DemoAudio.voiceEveryMs
    DemoAudio.Voice()
  end
  status()
end

return DemoAudio
