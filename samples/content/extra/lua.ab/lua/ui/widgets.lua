-- The UI sample window: the host's mobile widgets and UI helpers in one place. Every button and toggle
-- asks the scripts to play the click sound ("PlayClickUISound"); a control marked disabled shows its
-- reason ("ScreenMessage"); texts starting with "@" are looked up by "FormatAtText"; the info button
-- sends "MessageDlgInfo". Opened from the world screen's "UI sample" button.

local Facade = require("framework/facade")
local Window = require("framework/window")

local Widgets = { template = "Widgets" }
local Help = { template = "WidgetsHelp" }

-- Counters the tests and the counts line read.
Widgets.click_sounds = 0
Widgets.hits = 0

local texts = {
  ["@widgets_title"] = "UI sample",
  ["@help_title"] = "Help",
  ["@help_body"] = "Tap the buttons, switch the tabs, pick a difficulty. The forge stays closed until level 5.",
  ["@tab_items"] = "Showing: items",
  ["@tab_skills"] = "Showing: skills",
  ["@tab_quests"] = "Showing: quests",
}

local function log(text) CLog.Log(ELogType.eLT_Lua, "[ui] " .. text) end

local function arg0(args)
  if args == nil or args.Length == 0 then return nil end
  return args[0]
end

local parts = {}

local function show_counts()
  if parts.counts ~= nil then
    parts.counts.Text = string.format("click sounds %d   hits %d", Widgets.click_sounds, Widgets.hits)
  end
end

local function toast(text)
  if parts.toast ~= nil then parts.toast.Text = text end
end

-- The host's widget messages.
Facade.on_question("PlayClickUISound", function()
  Widgets.click_sounds = Widgets.click_sounds + 1
  log("PlayClickUISound " .. Widgets.click_sounds)
  require("game/sound").click()
  show_counts()
  return ""
end)

Facade.on_question("ScreenMessage", function(args)
  local text = tostring(arg0(args))
  log("ScreenMessage " .. text)
  toast(text)
  return ""
end)

Facade.on_question("FormatAtText", function(args)
  local text = arg0(args)
  if text == nil then return "" end
  return texts[text] or text
end)

Facade.on_message("MessageDlgInfo", function(args)
  local text = tostring(arg0(args))
  log("MessageDlgInfo " .. text)
  toast("Info: " .. text)
end)

local sprite_index = 0

local function hit()
  Widgets.hits = Widgets.hits + 1
  log("hit " .. Widgets.hits)
  -- a damage number floating up from the button
  local number = ObjectCopier.Instantiate(parts.hit_template, parts.panel)
  number:SetActive(true)
  number:GetComponent(TextLabel).Text = tostring(100 + (Widgets.hits * 37) % 900)
  local at = parts.btn_hit.Transform.Position
  local screen = Vector3(at.X, at.Y + 30, 0)
  local cam = CAppFacade.Instance.MainCamera
  local start = cam ~= nil and cam:ScreenToWorldPoint(screen) or screen
  UIHurtTextDrop.SetUIHurtTextDrop(number, start, 1.0, 80, 45, function() EngineObject.Destroy(number) end)
  -- a fifth of the bar per hit, the slider one segment per hit
  local bar = parts.progress
  bar.Rate = (bar.Rate + 0.2) % 1.2
  parts.slider:SetValue(Widgets.hits % 6)
  show_counts()
end

function Widgets.awake(obj)
  parts = { root = obj }
  parts.panel = Window.find(obj, "panel").Transform
  parts.toast = Window.find(obj, "panel/toast", TextLabel)
  parts.counts = Window.find(obj, "panel/counts", TextLabel)
  parts.hit_template = Window.find(obj, "panel/hit_number")
  parts.btn_hit = Window.find(obj, "panel/btn_hit")
  parts.progress = Window.find(obj, "panel/progress", UIProgressBar)
  parts.slider = Window.find(obj, "panel/slider", UISliderBar)
  local selector = Window.find(obj, "panel/selector", UISpriteSelecter)
  local tab_shown = Window.find(obj, "panel/tab_shown", TextLabel)

  Window.find(obj, "panel/btn_close", MobileButton).OnClick:AddListener(function() Window.close("widgets") end)
  Window.find(obj, "panel/btn_hit", MobileButton).OnClick:AddListener(hit)
  Window.find(obj, "panel/btn_locked", MobileButton).OnClick:AddListener(function() toast("The forge is open") end)
  Window.find(obj, "panel/btn_next", MobileButton).OnClick:AddListener(function()
    sprite_index = (sprite_index + 1) % 3
    selector:SetIndex(sprite_index)
  end)
  for _, name in ipairs({ "tab_items", "tab_skills", "tab_quests" }) do
    local toggle = Window.find(obj, "panel/tabs/" .. name, MobileToggle)
    toggle.OnValueChanged:AddListener(function(on)
      if on then tab_shown.Text = texts["@" .. name] end
    end)
    if toggle.IsOn then tab_shown.Text = texts["@" .. name] end
  end
  local dropdown = Window.find(obj, "panel/dropdown", MobileDropdown)
  dropdown.OnValueChanged:AddListener(function(value) toast("Difficulty: " .. dropdown.Options[value].Text) end)
  dropdown.OnShow = function(list) log("drop-down list shown: " .. tostring(list ~= nil and list.Name)) end
  UILinkReceiver.RegLinkReceiver(Window.find(obj, "panel/notice"), function(id)
    log("link " .. id)
    if id == "help" then Window.open("widgetshelp") end
  end)
  -- a coin beside the window's own camera, seen through it in the raw image (UIActor)
  parts.coin = Window.find(obj, "panel/actor_view/Camera/coin").Transform
  Facade.on_update("widgets", function(dt, unscaled_dt)
    parts.coin.LocalAngle = (parts.coin.LocalAngle + 90 * unscaled_dt) % 360
  end)
  parts.progress.Rate = 0.2
  parts.slider:SetValue(1)
  show_counts()
  log("widgets window opened")
end

function Widgets.destroy()
  Facade.on_update("widgets", nil)
  parts = {}
end

function Help.awake(obj)
  Window.find(obj, "panel/btn_ok", MobileButton).OnClick:AddListener(function() Window.close("widgetshelp") end)
end

Window.register("widgets", Widgets)
Window.register("widgetshelp", Help)
return Widgets
