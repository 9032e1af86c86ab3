-- Developer window for trying the host from inside the game, drawn with the immediate-mode GUI.
-- The entry behaviour's "UnitTest" button opens it: require ("test/unittest").OpenUnitTestWnd()

local M = {}

local G = UnitTestGUIWindow
-- Kept in a global so what was typed survives a restart of the scripts.
UnitTestState = UnitTestState or {
  code = "return CAppFacade.Instance.LuaMgr:GetUsedMemory()",
  output = {},
  scroll = Vector2(0, 0),
  idle = false,
  back = false,
  scale = 1,
  tab = 0,
}
local state = UnitTestState

local function out(line)
  table.insert(state.output, 1, tostring(line))
  if #state.output > 40 then table.remove(state.output) end
end

local function run(code)
  local chunk, err = load(code, "=unittest")
  if not chunk then out("compile: " .. err) return end
  local ok, result = pcall(chunk)
  out((ok and "= " or "error: ") .. tostring(result))
end

local function host_tab()
  local lua = CAppFacade.Instance.LuaMgr
  G.GUILabel(string.format("Lua heap %.2f MB", lua:GetUsedMemory()), nil)
  G.GUIBeginHorizontal()
  if G.GUIButton("Full GC", nil) then lua:LuaFullGC() out("collected") end
  if G.GUIButton("Function refs", nil) then lua:PrintFunctionReferences() out("references written to the log") end
  if G.GUIButton("User data", nil) then out(LuaDebug and LuaDebug.dump(CProxyManager.SUserData.Remote) or "no lua_debug") end
  G.GUIEndHorizontal()
  local idle = G.GUIToggle("Idle notification", state.idle, nil)
  if idle ~= state.idle then state.idle = idle GameInputModule.EnableNotifyIdle(idle) end
  local back = G.GUIToggle("Back key message", state.back, nil)
  if back ~= state.back then state.back = back GameInputModule.EnableBackPress(back) end
  G.GUILabel(string.format("Time scale %.2f", state.scale), nil)
  local scale = G.GUIHorizontalSlider(state.scale, 0, 2)
  if scale ~= state.scale then state.scale = scale EngineRuntime.Current.Clock.TimeScale = scale end
end

local function lua_tab()
  state.code = G.GUITextArea(state.code, nil)
  if G.GUIButton("Run", nil) then run(state.code) end
end

function M.OnGUI()
  local display = GameMain.Instance and GameMain.Instance.SceneObject:GetComponent(UnitTestDisplay)
  local rect = display and display.DrawRect.Width > 0 and display.DrawRect or RectF(Display.Width - 580, 170, 560, Display.Height - 190)
  -- a panel behind the controls: it reads over the game, and clicks on it stay with the window
  Gui.Box(rect, "", nil)
  G.GUIBeginArea(rect)
  G.GUIBeginVertical()
  G.GUIBeginHorizontal()
  G.GUILabel("Unit test", nil)
  if G.GUIButton("Close", nil) then M.CloseUnitTestWnd() end
  G.GUIEndHorizontal()
  state.tab = G.GUISelectionGrid(state.tab, { "Host", "Lua" }, 2, nil)
  G.GUISpace(6)
  if state.tab == 0 then host_tab() else lua_tab() end
  G.GUISpace(6)
  -- the latest results, newest first (listed plainly: inside a scroll view they did not show)
  for i = 1, math.min(#state.output, 6) do G.GUILabel(state.output[i], nil) end
  G.GUIEndVertical()
  G.GUIEndArea()
end

local function holder() return CAppFacade.Instance.UiMgr.SceneObject end

function M.OpenUnitTestWnd()
  local wnd = holder():GetComponent(UnitTestGUIWindow)
  if wnd == nil then wnd = holder():AddComponent(UnitTestGUIWindow) end
  wnd:SetGUICallback(M.OnGUI)
  M.open = true
  return wnd
end

function M.CloseUnitTestWnd()
  local wnd = holder():GetComponent(UnitTestGUIWindow)
  if wnd ~= nil then wnd:SetGUICallback(nil) end
  M.open = false
end

return M
