-- Platform services demo: HTTP through ExtHttp (a text, a download with its progress bar, a refused port and a
-- missing file, each with its outcome code), a local notification that shows as a toast a few seconds later,
-- and JSON messages that a worker thread queues for the scripts through SVESDKUtils.
--
-- The requests need the app's demo server (start the app with --demo-server); without it the demo says so and
-- still shows the notification and the worker's messages.
--
-- Keys: U fetches and downloads again, Y schedules another notification.
--
-- Use from main.lua:
--   local DemoHttp = require("demo_http")
--   function Start() DemoHttp.Start() end
--   function Update(dt) DemoHttp.Update(dt) end
--   function OnNativeMessage(json) DemoHttp.OnMessage(json) end

local DemoHttp = {
  round = 0,
  outcomes = {},       -- request name -> outcome text, in the order of `names`
  names = { "fetch", "refused", "missing" },
  progress = nil,      -- { received, total } of the running download
  download = "",       -- the download's line once it has ended
  messages = {},       -- texts of the worker's JSON messages, newest last
  notifyCount = 0,
  shown = {},
}

local PACK_SIZE = 3 * 1024 * 1024
local BAR_CELLS = 24

local function write(key, text)
  if DemoHttp.shown[key] == text then return end
  DemoHttp.shown[key] = text
  if SetStatusLine then SetStatusLine(key, text) else print(text) end
end

local function http() return ExtHttp.GetInstance() end

local function bar(received, total)
  local share = total > 0 and math.min(received / total, 1) or 0
  local filled = math.floor(share * BAR_CELLS + 0.5)
  return "[" .. string.rep("#", filled) .. string.rep("-", BAR_CELLS - filled) .. "] " ..
    string.format("%3d%%  %.1f of %.1f MB", math.floor(share * 100), received / 1048576, total / 1048576)
end

local function showOutcomes()
  local parts = {}
  for _, name in ipairs(DemoHttp.names) do
    parts[#parts + 1] = name .. " " .. (DemoHttp.outcomes[name] or "...")
  end
  write("http", "http: " .. table.concat(parts, " | "))
end

-- A request whose outcome shows under its name: the code, and the text or the reason.
local function request(name, url)
  DemoHttp.outcomes[name] = "..."
  local req = http():CreateHttpRequest(url, "GET", function(r)
    local detail = r:GetResponseText() or r.Error or ""
    if #detail > 28 then detail = string.sub(detail, 1, 25) .. "..." end
    DemoHttp.outcomes[name] = tostring(r.StatusCode) .. " " .. detail
    showOutcomes()
  end, nil)
  req:Start()
end

local function startDownload(base)
  DemoHttp.progress = { received = 0, total = PACK_SIZE }
  DemoHttp.download = ""
  local req = http():CreateHttpRequest(base .. "/demo/map-pack.bin", "GET", function(r)
    DemoHttp.progress = nil
    if r.StatusCode == 200 then
      DemoHttp.download = "download: done, code 200, " .. tostring(r.FileName)
    else
      DemoHttp.download = "download: failed, code " .. r.StatusCode .. " " .. tostring(r.Error)
    end
  end, function(r)
    if DemoHttp.progress then DemoHttp.progress.received = r.Received end
  end)
  req:SetSavePath("demo_downloads/")
  req:SetFileName("map-pack.bin")
  req:Start()
end

function DemoHttp.Fetch()
  DemoHttp.round = DemoHttp.round + 1
  local base = DemoPlatform.ServerUrl
  if base == nil or base == "" then
    write("http", "http: no demo server (start the app with --demo-server)")
    write("download", "download: -")
    return
  end
  request("fetch", base .. "/demo/hello.txt")
  request("refused", DemoPlatform.RefusedUrl .. "/demo/hello.txt")
  request("missing", base .. "/demo/missing.txt")
  showOutcomes()
  startDownload(base)
end

function DemoHttp.Notify(delaySeconds)
  DemoHttp.notifyCount = DemoHttp.notifyCount + 1
  local title = "Varn demo"
  local message = "Scouts are back (" .. DemoHttp.notifyCount .. ")"
  LocalPushNotification.addLocalNotification(title, message, delaySeconds, false)
  LocalPushNotification.callHide()
  write("notify", "notify: \"" .. message .. "\" as a toast in about " .. (delaySeconds - 1) .. " s (Y for another)")
end

function DemoHttp.Start()
  DemoHttp.Fetch()
  DemoHttp.Notify(4)
  DemoPlatform.StartJsonWorker(3, 700)
  write("json", "json: waiting for the worker thread's messages")
end

function DemoHttp.Update(deltaMs)
  http():Update()
  SVESDKUtils.Update()
  if DemoInput.GetKeyDown("U") then DemoHttp.Fetch() end
  if DemoInput.GetKeyDown("Y") then DemoHttp.Notify(3) end
  if DemoHttp.progress then
    write("download", "download: " .. bar(DemoHttp.progress.received, DemoHttp.progress.total))
  elseif DemoHttp.download ~= "" then
    write("download", DemoHttp.download)
  end
end

-- A JSON message from the native side; the worker's carry the MSG_ID "demo_worker". Returns whether it was one.
function DemoHttp.OnMessage(json)
  if type(json) ~= "string" or not string.find(json, '"MSG_ID":"demo_worker"', 1, true) then return false end
  local n = string.match(json, '"n":(%d+)') or "?"
  local thread = string.match(json, '"thread":(%d+)') or "?"
  DemoHttp.messages[#DemoHttp.messages + 1] = "#" .. n
  write("json", "json: " .. #DemoHttp.messages .. " from worker thread " .. thread .. ": " .. table.concat(DemoHttp.messages, " "))
  return true
end

return DemoHttp
