-- Windows: each window module registers under its window name with the template it is made from;
-- the host creates the window object, and the lifecycle calls land here.

local Window = {}
local modules, open = {}, {}

local function ui() return CAppFacade.Instance.UiMgr end

--- Registers a window module: { template = "Lobby", awake = fn(obj), start = fn(obj), destroy = fn(), modal = bool };
--- a modal window keeps the keys and clicks from the game beneath while it is open.
function Window.register(name, module) modules[name] = module end

--- Opens a window (asynchronously when async is true); an open window is left as it is.
function Window.open(name, async)
  if open[name] ~= nil or ui():HasWnd(name) then return end
  local module = modules[name]
  local template = module and module.template or name
  if async then ui():CreateWndAsyc(name, template) else ui():CreateWnd(name, template) end
end

function Window.close(name) ui():DestroyWnd(name) end

local modal_closed_frame -- the frame a modal window last went

--- True while a window registered with modal = true (a dialog over the game) is open, and in the frame
--- after one closed (the key or click that closed it is not the game's).
function Window.modal_open()
  for name in pairs(open) do
    if modules[name] ~= nil and modules[name].modal then return true end
  end
  local frame = require("framework/facade").frame
  return modal_closed_frame ~= nil and frame - modal_closed_frame <= 1
end

--- The scene object of an open window, or nil.
function Window.get(name) return open[name] end

--- Shows or hides a window through its canvas group.
function Window.show(name, visible)
  local obj = open[name]
  if obj ~= nil then obj:GetComponent(LuaBehaviour):CanvasEnable(visible) end
end

--- A component of a named child ("a/b") of an open window's object, or nil.
function Window.find(obj, path, kind)
  local t = obj.Transform:Find(path)
  if t == nil then return nil end
  return kind and t.SceneObject:GetComponent(kind) or t.SceneObject
end

function UIOnAwake(name, obj)
  open[name] = obj
  local module = modules[name]
  if module and module.awake then module.awake(obj) end
end

function UIOnStart(name)
  local module = modules[name]
  if module and module.start then module.start(open[name]) else Window.show(name, true) end
end

function UIOnDestroy(name, hash)
  open[name] = nil
  local module = modules[name]
  if module and module.modal then modal_closed_frame = require("framework/facade").frame end
  if module and module.destroy then module.destroy() end
end

function UICloseAll()
  for name in pairs(open) do ui():DestroyWnd(name) end
  for name, module in pairs(modules) do
    if open[name] ~= nil and module.destroy then module.destroy() end
  end
  open = {}
end

return Window
