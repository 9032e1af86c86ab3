-- The fight's help, opened from the link in the chat lines.

local Window = require("framework/window")
local Texts = require("util/texts")

local Help = { template = "Help", modal = true }

function Help.awake(obj)
  Window.find(obj, "panel/body", TextLabel).Text = Texts.get("fight_help")
  Window.find(obj, "panel/btn_close/label", TextLabel).Text = Texts.get("close")
  Window.find(obj, "panel/btn_close", MobileButton).OnClick:AddListener(function() Window.close("help") end)
end

Window.register("help", Help)
return Help
