-- The channel bridge and the engine's object base, called as their member tables give them. The bridge's
-- singleton is client-only, so the host hands it over.
return function(sdk)
  local heard = 0
  -- AddEventDelegate(event type, callback), SendEvent(event type) / (event type, payload), RemoveEventDelegate(event type).
  sdk:AddEventDelegate(TypeEventType.EVENT_PAY_RESULT, function() heard = heard + 1 end)
  sdk:SendEvent(TypeEventType.EVENT_PAY_RESULT)
  sdk:SendEvent(TypeEventType.IntToEnum(2))
  sdk:SendEvent(TypeEventType.EVENT_LOGOUT)
  assert(heard == 2, "the handler of the number runs, got " .. heard)
  sdk:RemoveEventDelegate(TypeEventType.EVENT_PAY_RESULT)
  sdk:SendEvent(TypeEventType.EVENT_PAY_RESULT)
  assert(heard == 2, "a removed handler stays silent")
  local ok = pcall(function() sdk:SendEvent(2) end)
  assert(not ok, "an enumeration parameter takes no number")

  -- The engine's Object.Destroy(obj) beside Destroy(obj, delay).
  local a, b = TarnEngine.SceneObject.New("a"), TarnEngine.SceneObject.New("b")
  TarnEngine.Object.Destroy(a)
  TarnEngine.Object.Destroy(b, 0)
  return "ok", a, b
end
