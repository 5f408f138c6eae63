-- Demo entry script. The native game library runs this file, then calls Start() once
-- and Update(deltaMs) every frame.

local frames = 0
local elapsedMs = 0

function Start()
  print("main.lua: Start")
end

function Update(deltaMs)
  frames = frames + 1
  elapsedMs = elapsedMs + deltaMs
  if frames == 1 or frames % 600 == 0 then
    print(string.format("main.lua: Update frame %d (%.0f ms so far)", frames, elapsedMs))
  end
end

function OnNativeMessage(json)
  print("main.lua: message " .. tostring(json))
end
