-- Engine showcase: places the showcase template beside the demo city: a fountain of sparks, a dashed route
-- line round the walls and a turning, bobbing crystal above the centre (clip animations). F9 (the app's key)
-- switches debug drawing on: axes at the view centre and boxes round the effects and lines, with their names.
--
-- Use from main.lua, after DemoResources.Start() (which points the resource manager at the built content):
--   local DemoEngine = require("demo_engine")
--   function Start() DemoEngine.Start() end

local DemoEngine = {
  path = "demo/engine_showcase",
  at = { x = 900, y = 0, z = 900 },
  showcase = nil,
}

function DemoEngine.Start()
  local ok, obj = pcall(function() return ResourceMgr.GetInstance():Instantiate(DemoEngine.path) end)
  if not ok or obj == nil then
    print("demo_engine: the showcase \"" .. DemoEngine.path .. "\" could not be made: " .. tostring(obj))
    return
  end
  obj.Transform.Position = Vector3(DemoEngine.at.x, DemoEngine.at.y, DemoEngine.at.z)
  DemoEngine.showcase = obj
  if SetStatusLine then SetStatusLine("engine", "engine showcase: sparks, route line, crystal (F9 debug drawing)") end
end

return DemoEngine
