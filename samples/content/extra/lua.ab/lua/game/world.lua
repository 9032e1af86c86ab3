-- The world screen: the HUD over the town (game/town draws the map and the characters). Names above
-- heads, speech bubbles, hit numbers (UIHurtTextDrop), falling coins (UITreasureFall), the health
-- bar (UIProgressBar), the coin count, the chat lines with a link, the chat box, the player list and
-- the connection state. The corners at the top stay free for the host's developer overlay.

local Facade = require("framework/facade")
local Window = require("framework/window")
local Texts = require("util/texts")
local Rules = require("game/rules")
local Town = require("game/town")

local World = { template = "World" }

local HEADER_SPACE = 150 -- canvas units at the top that names and bubbles keep clear of (header, buttons)
local EDGE = 12          -- canvas units names keep from the screen's sides and bottom

local parts = {}
local session -- game/session, set by World.bind

World.chat_sent = 0 -- lines sent from the chat box (read by tests)

local function log(text) CLog.Log(ELogType.eLT_Lua, "[world] " .. text) end

--- Hands the window the session whose data it shows (before the window opens).
function World.bind(s) session = s end

--- True while the chat box has the keys.
function World.chat_focused()
  return parts.input ~= nil and not parts.input.IsDestroyed and parts.input.IsFocused
end

-- a canvas point of the marks layer for a screen point, kept inside the screen below the header
local function to_marks(sx, sy, clamp)
  local p = parts.marks:ScreenToLocal(Vector2(sx, sy))
  if not clamp then return p end
  local size = parts.marks.Size
  local hw, hh = size.X / 2, size.Y / 2
  local x = math.max(-hw + EDGE + 100, math.min(hw - EDGE - 100, p.X))
  local y = math.max(-hh + EDGE, math.min(hh - HEADER_SPACE - 30, p.Y))
  return Vector2(x, y)
end

local function mark(kind, key)
  local list = parts[kind]
  local m = list[key]
  if m == nil then
    local obj = ObjectCopier.Instantiate(parts[kind .. "_tpl"], parts.marks)
    obj:SetActive(true)
    m = { obj = obj, rect = obj.Transform, label = kind == "names" and obj:GetComponent(TextLabel) or Window.find(obj, "text", TextLabel) }
    list[key] = m
  end
  m.seen = true
  return m
end

-- Where the camera stood when the marks were last placed: a mark whose spot and camera are unchanged stays put.
local view = { x = nil, y = nil, size = nil }

-- Cell positions to points of the marks layer. The orthographic camera and the overlay canvas make the way
-- from a cell to a marks point a linear one, so while the camera and the screen stay put it is taken from three
-- points once instead of asking the camera and the layer for every mark in every frame.
local function marks_map()
  if view.map ~= nil and view.map_key == view.key then return view.map end
  local ox, oy = Town.to_screen(0, 0)
  if ox == nil then return nil end
  local ax, ay = Town.to_screen(1, 0)
  local bx, by = Town.to_screen(0, 1)
  local o, a, b = to_marks(ox, oy, false), to_marks(ax, ay, false), to_marks(bx, by, false)
  local size = parts.marks.Size
  view.map = { x = o.X, y = o.Y, xx = a.X - o.X, xy = a.Y - o.Y, yx = b.X - o.X, yy = b.Y - o.Y, hw = size.X / 2, hh = size.Y / 2 }
  view.map_key = view.key
  return view.map
end

local function place(m, x, y, lift)
  if m.at_x == x and m.at_y == y and m.at_view == view.key then return end
  local map = marks_map()
  if map == nil then return end
  local wy = y + lift
  local px, py = map.x + map.xx * x + map.yx * wy, map.y + map.xy * x + map.yy * wy
  -- kept inside the screen below the header, as to_marks does
  local hw, hh = map.hw, map.hh
  px = math.max(-hw + EDGE + 100, math.min(hw - EDGE - 100, px))
  py = math.max(-hh + EDGE, math.min(hh - HEADER_SPACE - 30, py))
  m.rect.AnchoredPosition = Vector2(px, py)
  m.at_x, m.at_y, m.at_view = x, y, view.key
end

-- Notes the camera's place and zoom for this frame (a new key whenever either changed).
local function watch_view()
  local c = Town.camera()
  if c == nil then return end
  view.transform = view.transform ~= nil and view.camera == c and view.transform or c.SceneObject.Transform
  view.camera = c
  local p = view.transform.Position
  local size = c.OrthographicSize
  local w, h = Display.Width, Display.Height
  if p.X ~= view.x or p.Y ~= view.y or size ~= view.size or w ~= view.w or h ~= view.h then
    view.x, view.y, view.size, view.w, view.h = p.X, p.Y, size, w, h
    view.key = (view.key or 0) + 1
  end
end

-- The texts the screen's labels were last given, by part name: a label is set only when its text changes.
local shown = {}

local function show_text(name, text)
  if shown[name] == text then return end
  shown[name] = text
  parts[name].Text = text
end

-- A bubble mark showing its player's current line. The line is kept beside its time: a bubble whose player
-- is not in the town yet (a greeting that arrives before the town has loaded) is taken down by the next
-- frame's marks and made again from the template once the player stands there.
local function bubble_mark(id)
  local m = mark("bubbles", id)
  local text = parts.bubble_text[id]
  if m.text ~= text then
    m.text = text
    m.label.Text = text
  end
  return m
end

--- Shows a speech bubble above a player for a few seconds.
function World.bubble(id, text, seconds)
  if parts.marks == nil then return end
  parts.bubble_until[id] = Facade.time + (seconds or 4)
  parts.bubble_text[id] = text
  bubble_mark(id)
end

--- The text of the speech bubble shown above a player, or nil while none is up (read by tests).
function World.bubble_text(id)
  local m = parts.bubbles ~= nil and parts.bubbles[id] or nil
  if m == nil or m.obj.IsDestroyed then return nil end
  return m.label.Text
end

local MARK_KINDS = { "names", "bubbles" }
-- the names' colours: the player's own, the town's residents', other players'
local NAME_COLOURS = {}

local function update_marks()
  if NAME_COLOURS.me == nil then
    NAME_COLOURS.me, NAME_COLOURS.resident, NAME_COLOURS.other = Color(1, 0.85, 0.3, 1), Color(0.6, 1, 0.7, 1), Color(0.7, 0.85, 1, 1)
  end
  for _, kind in ipairs(MARK_KINDS) do
    for _, m in pairs(parts[kind]) do m.seen = false end
  end
  local function show(id, x, y, name, colour)
    local n = mark("names", id)
    if n.text ~= name then
      n.text = name
      n.label.Text = name
    end
    if n.colour ~= colour then
      n.colour = colour
      n.label.Color = colour
    end
    place(n, x, y, 1.15)
    local until_t = parts.bubble_until[id]
    if until_t ~= nil and until_t > Facade.time then place(bubble_mark(id), x, y, 1.8) end
  end
  watch_view()
  if Town.me ~= nil then
    local me = session.players[session.me]
    show(session.me, Town.me.x, Town.me.y, me and me.name or "", NAME_COLOURS.me)
  end
  for id, o in pairs(Town.others) do
    show(id, o.x, o.y, o.name or "", o.resident and NAME_COLOURS.resident or NAME_COLOURS.other)
  end
  for _, kind in ipairs(MARK_KINDS) do
    for key, m in pairs(parts[kind]) do
      if not m.seen then
        EngineObject.Destroy(m.obj)
        parts[kind][key] = nil
      end
    end
  end
end

-- a number floating off a body: the player's own damage red, the slimes' yellow
local function hurt(x, y, amount, mine)
  if parts.marks == nil then return end
  local obj = ObjectCopier.Instantiate(parts.hurt_tpl, parts.marks)
  obj:SetActive(true)
  local label = obj:GetComponent(TextLabel)
  label.Text = tostring(amount)
  label.Color = mine and Color(1, 0.35, 0.35, 1) or Color(1, 0.85, 0.3, 1)
  World.hit_numbers = (World.hit_numbers or 0) + 1
  log("hit number " .. amount .. (mine and " (the player)" or ""))
  UIHurtTextDrop.SetUIHurtTextDrop(obj, Vector3(x, y, 0), 0.9, mine and -60 or 60, 50, function() EngineObject.Destroy(obj) end)
  if mine then parts.flash_alpha = 0.2 end
end

-- coins bursting out of a beaten slime; the player's own count goes up as they land
local function coins(x, y, n, mine)
  if parts.marks == nil then return end
  local sx, sy = Town.to_screen(x, y)
  if sx == nil then return end
  for i = 1, n do
    local obj = ObjectCopier.Instantiate(parts.coin_tpl, parts.marks)
    obj:SetActive(true)
    obj.Transform.Position = Vector3(sx + (i - (n + 1) / 2) * 8, sy, 0)
    UITreasureFall.SetUITreasureFall(obj, 0.7 + 0.05 * i, 40 + 6 * i, function()
      EngineObject.Destroy(obj)
      if mine and i == 1 then require("game/sfx").effect("coin") end
    end)
  end
  if mine then World.notice(Texts.get("beat_slime", n), 2) end
end

--- A line in the middle of the screen for a few seconds.
function World.notice(text, seconds)
  if parts.notice == nil then return end
  show_text("notice", text)
  parts.notice_until = Facade.time + (seconds or 3)
end

local function send_chat(text)
  if session.say(text) then
    World.chat_sent = World.chat_sent + 1
    log("chat sent")
  end
  parts.input:SetTextWithoutNotify("")
  parts.input:DeactivateInputField()
  parts.edit_ended = Facade.frame
  -- let go of the box too, or the same Enter, arriving as the event system's submit, focuses it again
  local es = EventSystem.Current
  if es ~= nil and not es.AlreadySelecting then es:SetSelectedObject(nil) end
end

--- True when the chat box gave up the keys in this frame or the one before (the event system may have
--- ended the edit ahead of this frame's scripts): its Enter or Esc is not the game's.
function World.chat_just_ended() return parts.edit_ended ~= nil and Facade.frame - parts.edit_ended <= 1 end

function World.awake(obj)
  parts = { root = obj, names = {}, bubbles = {}, bubble_until = {}, bubble_text = {}, flash_alpha = 0 }
  shown = {}
  parts.marks = Window.find(obj, "marks").Transform
  parts.names_tpl = Window.find(obj, "marks/name_tpl")
  parts.bubbles_tpl = Window.find(obj, "marks/bubble_tpl")
  parts.hurt_tpl = Window.find(obj, "marks/hurt_tpl")
  parts.coin_tpl = Window.find(obj, "marks/coin_tpl")
  parts.flash = Window.find(obj, "flash", Image)
  parts.header = Window.find(obj, "header", TextLabel)
  parts.ping = Window.find(obj, "ping", TextLabel)
  parts.players = Window.find(obj, "players", TextLabel)
  parts.chat = Window.find(obj, "chat/lines", TextLabel)
  parts.status = Window.find(obj, "status", TextLabel)
  parts.notice = Window.find(obj, "notice", TextLabel)
  parts.hp = Window.find(obj, "hud/hp", UIProgressBar)
  parts.hp_text = Window.find(obj, "hud/hp/text", TextLabel)
  parts.coins = Window.find(obj, "hud/coins", TextLabel)
  parts.input = Window.find(obj, "chat_input", InputField)
  Window.find(obj, "chat_input/placeholder", TextLabel).Text = Texts.get("chat_placeholder")
  Window.find(obj, "hint", TextLabel).Text = Texts.get("hint")
  Window.find(obj, "btn_widgets/label", TextLabel).Text = Texts.get("ui_sample")
  -- the chat box sends on Enter (the field ends its edit on Return)
  parts.input.OnSubmitText:AddListener(send_chat)
  parts.input.OnEndEdit:AddListener(function() parts.edit_ended = Facade.frame end)
  -- the chat's links open their window
  UILinkReceiver.RegLinkReceiver(Window.find(obj, "chat/lines"), function(id)
    log("link " .. tostring(id))
    if id == "fight" then Window.open("help") end
  end)
  -- the UI sample window (ui/widgets), above the world
  Window.find(obj, "btn_widgets", MobileButton).OnClick:AddListener(function() Window.open("widgets") end)
  Town.events.hurt = hurt
  Town.events.coins = coins
  Town.events.knocked_out = function() World.notice(Texts.get("knocked_out"), 3) end
  session.on_world("world", {
    ChatMsg = function(m) World.bubble(m.id, m.text, 4) end,
  })
  Facade.on_message("BubbleSay", function(args)
    -- a resident's BubbleSay: (its transform, the line, seconds)
    local t, line, seconds = args[0], args[1], args[2]
    for id, o in pairs(Town.others) do
      if o.actor.obj.Transform == t then World.bubble(id, line, seconds) end
    end
  end)
  Facade.on_message("RecycleBubbleSay", function(args) end)
  Facade.on_update("world", World.update)
  Facade.on_late_update("world", World.late_update)
end

function World.start(obj)
  Window.show("world", true)
  -- the title screen gives way to the world
  if Window.get("lobby") ~= nil then Window.close("lobby") end
  local me = session.players[session.me]
  World.notice(Texts.get("welcome", me and me.name or ""), 4)
end

function World.update(dt, unscaled_dt)
  if session == nil or parts.marks == nil then return end
  -- Enter focuses the chat box; while it has focus it takes the keys (and sends on Enter itself)
  if Input.GetKeyDown(KeyCode.Return) and not World.chat_focused() and not World.chat_just_ended() and not Window.modal_open() then
    parts.input:ActivateInputField()
  end
  update_marks()
  parts.flash_alpha = math.max(0, parts.flash_alpha - unscaled_dt * 0.8)
  if parts.flash_shown ~= parts.flash_alpha then
    parts.flash_shown = parts.flash_alpha
    parts.flash.Color = Color(0.9, 0.1, 0.1, parts.flash_alpha)
  end
end

local function player_lines()
  local ids = {}
  for id in pairs(session.players) do ids[#ids + 1] = id end
  table.sort(ids)
  local lines = { Texts.get("players") }
  for _, id in ipairs(ids) do
    local p = session.players[id]
    local mark = id == session.me and ("  (" .. Texts.get("you") .. ")") or ""
    lines[#lines + 1] = string.format("#%d %s%s", id, p.name, mark)
  end
  return table.concat(lines, "\n")
end

local function chat_lines()
  local lines = { Texts.get("chat_link") }
  for _, c in ipairs(session.chat) do
    lines[#lines + 1] = string.format("<color=#ffd966>%s</color>: %s", c.name, c.text)
  end
  return table.concat(lines, "\n")
end

-- What the player list and the chat lines were last made from.
local function players_unchanged(language)
  local seen = parts.seen_players
  if seen == nil or seen.language ~= language or seen.me ~= session.me then return false end
  local n = 0
  for id, p in pairs(session.players) do
    n = n + 1
    if seen.names[id] ~= p.name then return false end
  end
  return n == seen.count
end

local function note_players(language)
  local seen = { language = language, me = session.me, count = 0, names = {} }
  for id, p in pairs(session.players) do
    seen.names[id] = p.name
    seen.count = seen.count + 1
  end
  parts.seen_players = seen
end

-- chat entries are added (and the oldest dropped), never changed
local function chat_unchanged(language)
  local seen, chat = parts.seen_chat, session.chat
  return seen ~= nil and seen.language == language and seen.list == chat and seen.count == #chat
    and seen.first == chat[1] and seen.last == chat[#chat]
end

local function note_chat(language)
  local chat = session.chat
  parts.seen_chat = { language = language, list = chat, count = #chat, first = chat[1], last = chat[#chat] }
end

-- The texts, refreshed after every frame's updates.
function World.late_update()
  if session == nil or parts.header == nil then return end
  local me = session.players[session.me]
  show_text("header", string.format("%s  -  %s", session.server_name or "World", me and me.name or ""))
  show_text("ping", session.ping_ms and string.format("ping %d ms", session.ping_ms) or "")
  -- the lists are made again only when what they show changed
  local language = Texts.language()
  if not players_unchanged(language) then
    show_text("players", player_lines())
    note_players(language)
  end
  if not chat_unchanged(language) then
    show_text("chat", chat_lines())
    note_chat(language)
  end
  show_text("status", session.status_line())
  if Town.me ~= nil then
    local rate = Town.me.hp / Rules.MAX_HP
    if shown.hp ~= rate then
      shown.hp = rate
      parts.hp.Rate = rate
    end
    show_text("hp_text", string.format("%d / %d", Town.me.hp, Rules.MAX_HP))
    show_text("coins", tostring(Town.me.coins))
  end
  if parts.notice_until ~= nil and Facade.time > parts.notice_until then
    show_text("notice", "")
    parts.notice_until = nil
  end
end

function World.destroy()
  Facade.on_update("world", nil)
  Facade.on_late_update("world", nil)
  Facade.on_message("BubbleSay", nil)
  Facade.on_message("RecycleBubbleSay", nil)
  Town.events = {}
  parts = {}
end

Window.register("world", World)
return World
