-- Picking a name at the first login: the player enters the world under the account id, this window
-- asks for a name, and the name is kept in the settings file and sent to the world server (every
-- later login enters with it).

local Facade = require("framework/facade")
local Window = require("framework/window")
local Texts = require("util/texts")
local Rules = require("game/rules")

local NamePick = { template = "NamePick", modal = true }

local parts = {}
local session

function NamePick.bind(s) session = s end

--- Takes the name if it is a good one; gives it, or nil (and says why) otherwise.
function NamePick.confirm(text)
  local name = Rules.valid_name(text)
  if name == nil then
    if parts.error ~= nil then parts.error.Text = Texts.get("name_bad") end
    return nil
  end
  session.rename(name)
  session.needs_name = false
  Window.close("namepick")
  return name
end

function NamePick.awake(obj)
  parts = { root = obj }
  Window.find(obj, "panel/title", TextLabel).Text = Texts.get("name_title")
  Window.find(obj, "panel/hint", TextLabel).Text = Texts.get("name_hint")
  Window.find(obj, "panel/input/placeholder", TextLabel).Text = Texts.get("name_placeholder")
  Window.find(obj, "panel/btn_ok/label", TextLabel).Text = Texts.get("ok")
  parts.error = Window.find(obj, "panel/error", TextLabel)
  parts.input = Window.find(obj, "panel/input", InputField)
  parts.input.OnSubmitText:AddListener(function(text) NamePick.confirm(text) end)
  Window.find(obj, "panel/btn_ok", MobileButton).OnClick:AddListener(function() NamePick.confirm(parts.input.Text) end)
end

function NamePick.start(obj)
  Window.show("namepick", true)
  parts.input:ActivateInputField()
  -- the name box keeps the keys while the window is up (a click beside it would take them away)
  Facade.on_update("namepick", function()
    if parts.input ~= nil and not parts.input.IsDestroyed and not parts.input.IsFocused then parts.input:ActivateInputField() end
  end)
end

function NamePick.destroy()
  Facade.on_update("namepick", nil)
  parts = {}
end

Window.register("namepick", NamePick)
return NamePick
