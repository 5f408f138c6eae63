-- Controls demo: a panel on the UI canvas (F7 shows and hides it).
--   * a mail list of 10,000 entries in two templates of different heights (ListView): only the entries near the
--     view have objects; drag it or turn the wheel over it, it runs on after a flick and springs back at its ends;
--   * a chat list (ScrollView) that grows with A and with the hold button, and shrinks while the native keyboard
--     covers it (the demo calls UpdateKeyboradHeight as the box opens and closes);
--   * a chat field and a password field: a tap opens the native input box over them; what is typed there is sent
--     to the chat when the box closes (the password only shows its length);
--   * a hold-to-repeat button (+1 at half a second, then every tenth), a disabled button drawn grey, a panel that
--     drags inside its border, and a badge that D turns grey and back.
-- The status line shows how many entry objects live, the list position and the keyboard.
--
-- Use from main.lua, after DemoResources.Start() (which points the resource manager at the built content):
--   local DemoControlsPanel = require("demo_controls")   -- (DemoControls is the C# helper's table)
--   function Start() DemoControlsPanel.Start() end
--   function Update(dt) DemoControlsPanel.Update(dt) end
-- A "demo_options.lua" that sets DEMO_CONTROLS_PANEL = true shows the panel at once.

local Demo = {
  path = "ui/controls_panel",
  mailCount = 10000,
  panel = nil,
  shown = false,
  list = nil,
  chat = nil,
  live = {},            -- mail entry indices that have an object now
  liveCount = 0,
  created = 0,          -- entry objects ever made for the mail list
  chatLines = {},       -- the chat's lines, by item index + 1
  held = 0,
  keyboard = 0,         -- the keyboard height last given to the chat list
  boxId = -1,           -- the native box being edited, -1 for none
  grey = false,
  lastLine = "",
}

local SUBJECTS = {
  "Troops returned from the north", "Alliance gift received", "Scout report: iron mine", "Building upgrade finished",
  "Your city was attacked", "Daily reward", "Research complete: archery", "A message from Aria",
}
local SENDERS = { "Aria", "Borin", "Cass", "Dalia", "System", "Alliance" }

local function say(text)
  if text == Demo.lastLine then return end
  Demo.lastLine = text
  if SetStatusLine then SetStatusLine("controls", text) end
end

local function textOf(go)
  return go and go:GetComponent("Text")
end

-- ---- the mail list ----

local mailHooks = {}

function mailHooks:GetItemPrefabName(item)
  if item.index % 3 == 0 then return "ui/mail_entry_tall" end
  return "ui/mail_entry_short"
end

function mailHooks:GetItemTag(item) return "mail" .. item.index end

-- -1: the template's measured height.
function mailHooks:GetItemSize(item) return -1 end

function mailHooks:OnItemEnter(item)
  if not Demo.live[item.index] then
    Demo.live[item.index] = true
    Demo.liveCount = Demo.liveCount + 1
  end
  local export = item.luaTable.export
  if export == nil then return end
  local n = item.index
  local title = textOf(export.title)
  if title then title.text = string.format("#%d  %s", n + 1, SUBJECTS[n % #SUBJECTS + 1]) end
  local from = textOf(export.from)
  if from then from.text = "from " .. SENDERS[n % #SENDERS + 1] .. string.format(", %d min ago", (n * 7) % 600) end
  local body = textOf(export.body)
  if body then body.text = "The full report of mail " .. (n + 1) .. " is kept here; open it to read the rest." end
  local icon = export.icon and export.icon:GetComponent("Image")
  if icon then icon.Color = Color(0.5 + (n % 5) * 0.1, 0.6, 1 - (n % 4) * 0.15, 1) end
end

function mailHooks:OnItemLeave(item)
  if Demo.live[item.index] then
    Demo.live[item.index] = nil
    Demo.liveCount = Demo.liveCount - 1
  end
end

-- ---- the chat list ----

local chatHooks = {}

function chatHooks:OnItemMoveIn(args)
  local item = args.sitem
  local go = item:GetSceneObject()
  local line = Demo.chatLines[item.index + 1]
  if go == nil or line == nil then return end
  UICommon.SetRectTransformSizeDelta(go.Transform, 258, item.height)
  local t = textOf(go.Transform:Find("Text") and go.Transform:Find("Text").GameObject)
  if t then t.text = line end
end

function chatHooks:OnItemMoveOut(args) end

function chatHooks:OnKeyboardHightChange(args)
  print(string.format("demo_controls: the chat list changed by %.0f for the keyboard", args.height))
end

local function addChat(text)
  if Demo.chat == nil then return end
  Demo.chatLines[#Demo.chatLines + 1] = text
  local height = string.len(text) > 34 and 52 or 30
  Demo.chat:AddItem(height, "chat" .. #Demo.chatLines)
  Demo.chat:LocateItemPosition(-1)
end

-- The part of the keyboard panel that covers the chat list, in screen pixels.
local function keyboardOverChat(keyboard)
  if keyboard <= 0 then return 0 end
  local rt = Demo.chat.Transform
  local h = Demo.chat:GetPanelHeight() + Demo.keyboard
  local bottom = UICommon.RectTransformLocalToScreenPos(rt, 0, -h)
  return math.max(0, keyboard - bottom.y)
end

-- ---- set-up ----

local function ensureObjectHooks()
  UIObjectManager = UIObjectManager or {}
  UIObjectManager.UIObject = UIObjectManager.UIObject or {}
  local objects = UIObjectManager.UIObject
  local previousItem, previousObject = objects.OnItemCreate, objects.OnObjectCreate
  objects.OnItemCreate = function(item)
    Demo.created = Demo.created + 1
    if previousItem then previousItem(item) end
  end
  objects.OnObjectCreate = function(name, go)
    if previousObject then previousObject(name, go) end
  end
end

function Demo.Start()
  local ok, panel = pcall(function() return ResourceMgr.GetInstance():Instantiate(Demo.path) end)
  local canvas = GameObject.Find("Canvas")
  local root = canvas and canvas.Transform:Find("CanvasRoot")
  if not ok or panel == nil or root == nil then
    print("demo_controls: the panel \"" .. Demo.path .. "\" could not be made: " .. tostring(panel))
    return
  end
  panel.Transform:SetParent(root, false)
  Demo.panel = panel
  ensureObjectHooks()

  local t = panel.Transform
  Demo.list = t:Find("MailList").GameObject:GetComponent("ListView")
  Demo.list:SetInitData(mailHooks, { "ui/mail_entry_short", "ui/mail_entry_tall" })
  Demo.list:FillContent(Demo.mailCount)

  Demo.chat = t:Find("ChatList").GameObject:GetComponent("ScrollView")
  Demo.chat:SetInitData("ui/chat_item", chatHooks)
  for _, line in ipairs({ "Aria: the march starts at noon", "Borin: bring the siege engines, the walls of the northern fort are high",
                          "Cass: ok", "Dalia: who holds the pass?" }) do
    addChat(line)
  end

  Demo.chatField = t:Find("ChatInput").GameObject:GetComponent("InputField")
  Demo.password = t:Find("PasswordField").GameObject:GetComponent("InputField")
  Demo.holdCount = textOf(t:Find("HoldCount").GameObject)
  Demo.status = textOf(t:Find("Status").GameObject)
  Demo.badge = t:Find("Badge").GameObject:GetComponent("MakeChildrenGray")

  DemoControls.SetHoldAction(t:Find("HoldButton").GameObject, function()
    Demo.held = Demo.held + 1
    if Demo.holdCount then Demo.holdCount.text = "held " .. Demo.held end
    addChat("hold button: +" .. Demo.held)
  end)

  Demo.Show(DEMO_CONTROLS_PANEL == true)
end

function Demo.Show(on)
  if Demo.panel == nil then return end
  Demo.shown = on
  Demo.panel:SetActive(on)
  if not on then say("") end
end

-- A box opened, closed or replaced another: the chat list makes room for the keyboard, and the fields whose box
-- ended send their text to the chat (the password only as its length).
local function sendFields()
  local line = Demo.chatField.Text
  if line ~= "" then
    addChat("me: " .. line)
    Demo.chatField.Text = ""
  end
  local secret = Demo.password.Text
  if secret ~= "" then
    addChat(string.format("me: a password of %d characters", string.len(secret)))
    Demo.password.Text = ""
  end
end

local function followInputBox()
  local id = DemoControls.InputBoxId()
  if id == Demo.boxId then return end
  local wasOpen = Demo.boxId ~= -1
  Demo.boxId = id
  if wasOpen then sendFields() end
  local cover = id ~= -1 and keyboardOverChat(DemoControls.KeyboardHeight()) or 0
  if cover ~= Demo.keyboard then
    Demo.chat:UpdateKeyboradHeight(cover)
    Demo.keyboard = cover
  end
end

function Demo.Update(deltaMs)
  if Demo.panel == nil then return end
  if DemoInput.GetKeyDown("F7") then Demo.Show(not Demo.shown) end
  if not Demo.shown then return end
  if DemoInput.GetKeyDown("A") then addChat(string.format("A pressed at %.1f s", Time.UnscaledTime)) end
  if DemoInput.GetKeyDown("D") then
    Demo.grey = not Demo.grey
    if Demo.grey then Demo.badge:Gray() else Demo.badge:Normal() end
  end
  followInputBox()
  local text = string.format("mail entries: %d of %d have objects (%d made), list at %.0f    chat lines: %d    keyboard over the chat: %d px",
    Demo.liveCount, Demo.mailCount, Demo.created, Demo.list:GetContainerPos(), #Demo.chatLines, Demo.keyboard)
  if Demo.status then Demo.status.text = text end
  say("controls: " .. text)
end

return Demo
