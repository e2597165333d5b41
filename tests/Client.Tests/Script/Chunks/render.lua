-- Quality and video settings, called as their member tables give them.
return function()
  local G, P = TarnEngine.GameSettingHelper, TarnEngine.QualityProfileId

  -- SetGameQuality(level) changes the level GetGameQuality reports.
  local before = G.GetGameQuality()
  G.SetGameQuality(1)
  assert(G.GetGameQuality() == 1, "the level set")
  G.SetGameQuality(before)
  assert(G.GetGameQuality() == before)

  -- GetScreenRatio: width over height of the current screen.
  assert(math.abs(G.GetScreenRatio() - TarnEngine.Screen.width / TarnEngine.Screen.height) < 1e-4)

  -- The quality profiles cross as enumeration objects.
  assert(P.IntToEnum(P.Town:ToInt()) == P.Town and P.World ~= P.Town and P.Battle ~= P.Pub)

  -- GetNetWork takes one placeholder for its out integer and gives it as the result.
  assert(type(TarnEngine.HardwareInformation.GetNetWork(nil)) == "number")
  local ok, err = pcall(TarnEngine.HardwareInformation.GetNetWork)
  assert(not ok and err:find("no overload for method takes '0' arguments", 1, true), tostring(err))
  assert(TarnEngine.HardwareInformation.GetBattery() >= -1)
  return "ok"
end
