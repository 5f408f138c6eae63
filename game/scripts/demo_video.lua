-- Video demo: a UI screen that plays the demo's HLS stream from the app's demo server (start the app with
-- --demo-server). F12 shows the screen and starts the stream (F12 again closes it). While it is shown:
-- Space pauses and plays, Left and Right seek 5 s back and forward, Up and Down change the brightness, Tab
-- goes through the fit modes (fit inside, cover, fill). The status lines show the player's state and the
-- media events as they arrive, each with the frame it came in.
--
-- Use from main.lua:
--   local DemoVideo = require("demo_video")
--   function Start() DemoVideo.Start() end
--   function Update(dt) DemoVideo.Update(dt) end

local DemoVideo = {
  frame = 0,
  shown = false,
  paused = false,
  brightness = 1.0,
  fit = 1,
  events = {},   -- the latest media events, newest last: "f<frame> <name>"
  seen = {},
}

local KEEP = 3
local FITS = { 1, 3, 2 }
local FIT_NAMES = { [1] = "fit inside", [2] = "fill", [3] = "cover" }
local STREAM = "/demo/video/index.m3u8"

-- The media events of the video player reach the scripts through the event dispatcher.
EVENT_MEDIA_DECODEURL = EVENT_MEDIA_DECODEURL or 9101
EVENT_MEDIA_PLAYING = EVENT_MEDIA_PLAYING or 9102
EVENT_MEDIA_LOADING = EVENT_MEDIA_LOADING or 9103
EVENT_MEDIA_END = EVENT_MEDIA_END or 9104
EVENT_MEDIA_ERROR = EVENT_MEDIA_ERROR or 9105
local MEDIA = {
  [EVENT_MEDIA_DECODEURL] = "decode url",
  [EVENT_MEDIA_PLAYING] = "playing",
  [EVENT_MEDIA_LOADING] = "loading",
  [EVENT_MEDIA_END] = "end",
  [EVENT_MEDIA_ERROR] = "error",
}

local function write(key, text)
  if DemoVideo.seen[key] == text then return end
  DemoVideo.seen[key] = text
  if SetStatusLine then SetStatusLine(key, text) else print(text) end
end

local function showState(note)
  if not DemoVideo.shown then
    write("video", "video (F12): hidden")
    return
  end
  local state = HLSVideoPlayer.IsFinished(DemoVideo.player) and "finished"
    or HLSVideoPlayer.IsPlaying(DemoVideo.player) and "playing"
    or (HLSVideoPlayer.CanPlay(DemoVideo.player) and "paused" or "opening")
  local battery = HLSVideoPlayer.GetBatteryLevel()
  local power = battery < 0 and "battery unknown"
    or string.format("battery %d%%%s", math.floor(battery * 100 + 0.5), HLSVideoPlayer.IsBatteryCharging() and " charging" or "")
  -- One line: the player's state and settings, then the latest media events with the frame each came in.
  write("video", string.format("video (F12): %s, %s, brightness %d%%, %s%s | %s",
    state, FIT_NAMES[DemoVideo.fit], math.floor(DemoVideo.brightness * 100 + 0.5), power, note and (", " .. note) or "",
    #DemoVideo.events > 0 and table.concat(DemoVideo.events, " | ") or "no events yet"))
end

local function onMedia(id)
  table.insert(DemoVideo.events, "f" .. DemoVideo.frame .. " " .. MEDIA[id])
  if #DemoVideo.events > KEEP then table.remove(DemoVideo.events, 1) end
  if id == EVENT_MEDIA_PLAYING then
    -- The video's size is known now: fit the screen into its border.
    HLSVideoPlayer.FitScreen(DemoVideo.screen, DemoVideo.border, DemoVideo.fit)
  end
  showState()
end

-- Media events to this demo; everything else to the dispatcher that was there before.
EventDispatcher = EventDispatcher or {}
local previousDispatch = EventDispatcher.DisPatchEvent
function EventDispatcher:DisPatchEvent(id, data)
  if MEDIA[id] then
    onMedia(id)
  elseif previousDispatch then
    previousDispatch(self, id, data)
  end
end

function DemoVideo.Show()
  local base = DemoPlatform.ServerUrl
  DemoVideo.shown = true
  DemoVideo.panel:SetActive(true)
  DemoVideo.paused = false
  if base == nil or base == "" then
    showState("no demo server (start the app with --demo-server)")
    return
  end
  HLSVideoPlayer.SetScreenBrightness(DemoVideo.screen, DemoVideo.brightness)
  HLSVideoPlayer.LoadPlay(DemoVideo.player, base .. STREAM)
  HLSVideoPlayer.SetLoop(DemoVideo.player, true)
  showState()
end

function DemoVideo.Hide()
  DemoVideo.shown = false
  HLSVideoPlayer.Close(DemoVideo.player, false)
  DemoVideo.panel:SetActive(false)
  showState()
end

function DemoVideo.Start()
  local root = GameObject.Find("VideoDemo")
  if root == nil then return end
  DemoVideo.panel = root.Transform:Find("VideoPanel").GameObject
  DemoVideo.border = root.Transform:Find("VideoPanel/VideoBorder").GameObject
  DemoVideo.screen = root.Transform:Find("VideoPanel/VideoBorder/VideoScreen").GameObject
  DemoVideo.player = root.Transform:Find("VideoPlayer").GameObject
  HLSVideoPlayer.InitHLSPlayer(DemoVideo.player, DemoVideo.screen)
  showState()
end

function DemoVideo.Update(deltaMs)
  DemoVideo.frame = DemoVideo.frame + 1
  if DemoVideo.player == nil then return end
  if DemoInput.GetKeyDown("F12") then
    if DemoVideo.shown then DemoVideo.Hide() else DemoVideo.Show() end
  end
  if not DemoVideo.shown then return end
  local player = DemoVideo.player
  if DemoInput.GetKeyDown("Space") then
    DemoVideo.paused = not DemoVideo.paused
    if DemoVideo.paused then HLSVideoPlayer.Pause(player) else HLSVideoPlayer.Play(player) end
  end
  if DemoInput.GetKeyDown("LeftArrow") then HLSVideoPlayer.SeekBack(player) end
  if DemoInput.GetKeyDown("RightArrow") then HLSVideoPlayer.SeekForward(player) end
  if DemoInput.GetKeyDown("UpArrow") or DemoInput.GetKeyDown("DownArrow") then
    local step = DemoInput.GetKeyDown("UpArrow") and 0.1 or -0.1
    DemoVideo.brightness = math.max(0, math.min(1, DemoVideo.brightness + step))
    HLSVideoPlayer.SetScreenBrightness(DemoVideo.screen, DemoVideo.brightness)
  end
  if DemoInput.GetKeyDown("Tab") then
    local next = 1
    for i, f in ipairs(FITS) do if f == DemoVideo.fit then next = i % #FITS + 1 end end
    DemoVideo.fit = FITS[next]
    HLSVideoPlayer.FitScreen(DemoVideo.screen, DemoVideo.border, DemoVideo.fit)
  end
  if DemoVideo.frame % 15 == 0 then showState() end
end

return DemoVideo
