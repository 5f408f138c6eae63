-- Chat demo: the chat library through its bridge. The first F11 initialises the library (its server
-- environment and locale go to the device log, at error level) and names the player; F11 opens the alliance's
-- group chat (the window shows the library's own UI as a panel at the right,
-- whose "x" closes it, as F11 does again). The library answers and reports on threads of its own; its records
-- reach SorvaneChatSDKHandler.Callback one per frame, and the status lines show the latest ones with the frame
-- each arrived in.
--
-- Use from main.lua:
--   local DemoChat = require("demo_chat")
--   function Start() DemoChat.Start() end
--   function Update(dt) DemoChat.Update(dt) end

local DemoChat = {
  frame = 0,
  open = false,
  records = {},   -- the latest records, newest last: "f<frame> <name>"
  received = 0,
  last = "",      -- the JSON text of the newest record
  shown = {},
}

local KEEP = 3
local UI = SorvaneChatHelper.SorvaneChatUIType
local CB = SorvaneChatHelper.SorvaneChatCallbackDataType

local NAMES = {
  [CB.kSorvaneChatCallbackDataTypeNewMessage] = "new message",
  [CB.kSorvaneChatCallbackDataTypeUnreadCount] = "unread count",
  [CB.kSorvaneChatCallbackDataTypeRequestOpeningCustomerService] = "customer service",
  [CB.kSorvaneChatCallbackDataTypeUIQuit] = "UI quit",
  [CB.kSorvaneChatCallbackDataTypeUIEnter] = "UI enter",
  [CB.kSorvaneChatCallbackDataTypePlayBattleVideo] = "battle video",
  [CB.kSorvaneChatCallbackDataTypeChatCommand] = "chat command",
  [CB.kSorvaneChatCallbackDataTypeLocation] = "location",
  [CB.kSorvaneChatCallbackDataTypeShareMessage] = "share",
  [CB.kSorvaneChatCallbackDataTypeUserGameInfo] = "user info",
  [CB.kSorvaneChatCallbackDataSendNewMessage] = "message sent",
  [CB.kSorvaneChatCallbackDataTypeGetChatMessageList] = "message list",
}

local function chat() return SorvaneChatHelper.GetInstance() end

local function write(key, text)
  if DemoChat.shown[key] == text then return end
  DemoChat.shown[key] = text
  if SetStatusLine then SetStatusLine(key, text) else print(text) end
end

-- One line: the UI's state, how many records came, and the latest ones with the frame each arrived in.
local function showRecords()
  local line = "chat (F11): " .. (DemoChat.open and "open" or "closed") .. ", " .. DemoChat.received .. " records"
  if #DemoChat.records > 0 then line = line .. " | " .. table.concat(DemoChat.records, " | ") end
  write("chat", line)
end

-- The library's records, one per frame on the main thread.
SorvaneChatSDKHandler = SorvaneChatSDKHandler or {}
function SorvaneChatSDKHandler.Callback(code, json)
  DemoChat.received = DemoChat.received + 1
  if code == CB.kSorvaneChatCallbackDataTypeUIEnter then DemoChat.open = true end
  if code == CB.kSorvaneChatCallbackDataTypeUIQuit then DemoChat.open = false end
  DemoChat.last = tostring(json)
  table.insert(DemoChat.records, "f" .. DemoChat.frame .. " " .. (NAMES[code] or ("code " .. code)))
  if #DemoChat.records > KEEP then table.remove(DemoChat.records, 1) end
  showRecords()
end

-- Once: the library, the player and the chat's settings.
local function initialise()
  if DemoChat.initialised then return end
  DemoChat.initialised = true
  local c = chat()
  c:Init("demo", "en_GB", "desktop", "varn-demo")
  c:SetUserInfo(1099511627776, "demo-session", "s1")
  c:SetLanguage("en")
  c:SetIMViewVersion("")
  c:SetIsShowTranslation(true)
end

function DemoChat.Open()
  initialise()
  local c = chat()
  c:StartSorvaneChatUI(UI.kSorvaneChatUITypeGroupChat, '{"group":"Alliance of the North"}')
  -- A burst of answers: each of them reaches the scripts in a frame of its own.
  c:GetChatMessageList(1, 9001, 1, 0, 3, 0, 0)
  c:ExecuteShareMessage('{"text":"Rally at the old mill"}')
end

function DemoChat.Start()
  showRecords()
end

function DemoChat.Update(deltaMs)
  DemoChat.frame = DemoChat.frame + 1
  if DemoInput.GetKeyDown("F11") then
    if DemoChat.open then chat():CloseSorvaneChatUI() else DemoChat.Open() end
  end
end

return DemoChat
