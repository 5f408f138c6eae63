-- Text demo: a panel of UI texts on the UI canvas (F6 shows and hides it). Arabic and Persian lines are shaped
-- and read right to left with Latin words, numbers, brackets and a colour tag kept in order; a wrapped Arabic
-- paragraph; Chinese and English rich text wrapped by the system's own wrap; a text with inline sprites (one of
-- them animated) and a link; a chat line whose emoji turn into images and whose link the demo underlines.
-- With the panel shown, Q switches the Arabic shaping and E the wrap (both through UICommon) for every text.
-- A tap on a link writes its name (and id) to the log.
--
-- Use from main.lua, after DemoResources.Start() (which points the resource manager at the built content):
--   local DemoText = require("demo_text")
--   function Start() DemoText.Start() end
--   function Update(dt) DemoText.Update(dt) end
-- A "demo_options.lua" that sets DEMO_TEXT_PANEL = true shows the panel at once.

local DemoText = {
  path = "ui/demo_text_panel",
  panel = nil,
  shown = false,
  shaping = true,
  wrap = true,
  texts = {},        -- name -> text component
  underlines = {},   -- images the demo lays under the chat line's link boxes
}

local WORDS = {
  Title = "F6 text panel: shaping, wrap, inline sprites, links, emoji",
  Arabic = "مرحبا بكم في <color=#ffcc33>Varn</color> الإصدار 2024 (جديد)!",
  Persian = "می‌خواهم فردا با Aria به تهران بروم، ساعت ۱۰",
  ArabicParagraph = "هذه فقرة عربية تلتف على عدة أسطر، وكل سطر يقرأ من اليمين إلى اليسار مع الكلمات اللاتينية مثل <color=#ffcc33>Varn</color> والأرقام مثل 360 في ترتيبها الصحيح.",
  Chinese = "这是一个测试中文自动换行的段落，标点符号（比如逗号和句号）不会出现在行首。",
  English = "Rich text wraps by words: <b>bold</b>, <i>slanted</i>, <color=#66ccff>coloured</color> and <size=22>larger</size> runs keep their tags balanced.",
  InlineText = "A star <hyperlink>0#star</hyperlink>, a coin <hyperlink>0#coin</hyperlink>, a fire <hyperlink>0#fire</hyperlink> and a link: <hyperlink>-7#the castle of Varn</hyperlink>",
  Chat = "Aria: hello \240\159\152\128 read <href=mail:42>the battle report</href> \226\157\164 \240\159\145\141",
}

local function say(line)
  print("demo_text: " .. line)
  if SetStatusLine then SetStatusLine("text", "text: " .. line) end
end

local function status()
  local s = DemoText.texts.Status
  if s then
    local wrap = DemoText.wrap and (DemoText.shaping and "on (unused while shaping is on)" or "on") or "off"
    s.text = string.format("Q shaping: %s    E wrap: %s    (tap the links)", DemoText.shaping and "on" or "off", wrap)
  end
end

-- Every text of the panel builds its shown form again (after a switch changed how texts are shown).
local function refresh()
  for _, t in pairs(DemoText.texts) do t:SetVerticesDirty() end
end

local function find(path)
  local t = DemoText.panel.Transform:Find(path)
  if t == nil then return nil end
  return t.GameObject:GetComponent("Text")
end

-- Thin bars under the link boxes the chat line reports (the system reports the boxes; what to draw is ours).
local function drawUnderlines(boxes, colour)
  local chat = DemoText.texts.Chat
  for i, box in ipairs(boxes) do
    local bar = DemoText.underlines[i]
    if bar == nil then
      local go = GameObject("link_underline")
      bar = go:AddComponent(Image)
      go.Transform:SetParent(chat.Transform, false)
      bar.RaycastTarget = false
      DemoText.underlines[i] = bar
    end
    bar.GameObject:SetActive(true)
    bar.Color = Color(0.4, 0.8, 1, 1)
    UICommon.SetRectTransformSizeDelta(bar.RectTransform, box.width, 2)
    UICommon.SetAnchoredPosition(bar.RectTransform, box.x + box.width / 2, box.y - 2)
  end
  for i = #boxes + 1, #DemoText.underlines do DemoText.underlines[i].GameObject:SetActive(false) end
end

-- A world label over the demo city: the same font and generator, as a 3D text mesh.
local function cityLabel()
  local go = GameObject("city_label")
  local label = go:AddComponent(TextMesh)
  label.Text = "Varn"
  label.FontSize = 48
  label.CharacterSize = 2.5
  label.Anchor = 7          -- TextAnchor.LowerCenter: the label stands on its point
  label.Color = Color(1, 0.9, 0.55, 1)
  go.Transform.Position = Vector3(850, 6, 880)
  go.Transform.EulerAngles = Vector3(35, 0, 0)
end

function DemoText.Start()
  -- The emoji registry lives as long as the process: after a restart the codes are there already.
  for _, e in ipairs({ { "1F600", "smile" }, { "2764", "heart" }, { "1F44D", "thumb" } }) do
    pcall(LinkImageText.AddEmojiData, e[1], e[2])
  end
  LinkImageText.funLoadSprite = function(name)
    return ResourceMgr.GetInstance():LoadByType("emoji/" .. name, Sprite)
  end

  local ok, panel = pcall(function() return ResourceMgr.GetInstance():Instantiate(DemoText.path) end)
  local canvas = GameObject.Find("Canvas")
  local root = canvas and canvas.Transform:Find("CanvasRoot")
  if not ok or panel == nil or root == nil then
    print("demo_text: the panel \"" .. DemoText.path .. "\" could not be made: " .. tostring(panel))
    return
  end
  panel.Transform:SetParent(root, false)
  DemoText.panel = panel

  for _, name in ipairs({ "Title", "Arabic", "Persian", "Columns/ArabicParagraph", "Columns/Right/Chinese",
                          "Columns/Right/English", "Inline/InlineText", "Chat", "Status" }) do
    local t = find(name)
    local key = string.match(name, "([^/]+)$")
    DemoText.texts[key] = t
  end

  local inline = DemoText.texts.InlineText
  inline:add_OnHrefClick(function(name, id) say(string.format("link \"%s\" (id %d) tapped", name, id)) end)
  local chat = DemoText.texts.Chat
  chat:add_onHrefClick(function(name) say(string.format("chat link \"%s\" tapped", name)) end)
  chat:add_onHrefDraw(drawUnderlines)

  UICommon.EnableTextArabic(DemoText.shaping)
  UICommon.EnableTextWrap(DemoText.wrap)
  for name, words in pairs(WORDS) do
    local t = DemoText.texts[name]
    if t then t.text = words end
  end
  status()
  DemoText.Show(DEMO_TEXT_PANEL == true)
  cityLabel()
end

function DemoText.Show(on)
  if DemoText.panel == nil then return end
  DemoText.shown = on
  DemoText.panel:SetActive(on)
  if SetStatusLine then SetStatusLine("text", on and "text panel: Q shaping, E wrap, tap the links" or "") end
end

-- The Arabic shaping for every text (Q).
function DemoText.SetShaping(on)
  DemoText.shaping = on
  UICommon.EnableTextArabic(on)
  status()
  refresh()
end

-- The system's wrap for every text (E).
function DemoText.SetWrap(on)
  DemoText.wrap = on
  UICommon.EnableTextWrap(on)
  status()
  refresh()
end

function DemoText.Update(deltaMs)
  if DemoText.panel == nil then return end
  if DemoInput.GetKeyDown("F6") then DemoText.Show(not DemoText.shown) end
  if not DemoText.shown then return end
  if DemoInput.GetKeyDown("Q") then DemoText.SetShaping(not DemoText.shaping) end
  if DemoInput.GetKeyDown("E") then DemoText.SetWrap(not DemoText.wrap) end
end

return DemoText
