-- The application core's loader pool and the script host's utility library, called as their member tables give them.
return function()
  local Util, Helper = LuaEngine.Util, LuaEngine.LuaHelper
  ChunkProbe = { Twice = function(n, s) return n * 2, s .. s end }

  -- CallMethod(module, function, arguments...): the script function's results as a list; none without the function.
  local r = Util.CallMethod("ChunkProbe", "Twice", 21, "x")
  assert(r ~= nil and #r == 2, "two results")
  assert(r[0] == 42 and r[1] == "xx", "in order, read from 0")
  local t = r:ToTable()
  assert(t[1] == 42 and t[2] == "xx")
  assert(Util.CallMethod("ChunkProbe", "Missing") == nil, "none for a missing function")

  -- LuaHelper.GetType(full class name): the client's class of that name, or none.
  assert(Helper.GetType("VeskFramework.LuaComponent") ~= nil and Helper.GetType("No.Such.Class") == nil)

  -- SetTargetFrameRate(rate) / GetTargetFrameRate(); IsPublishVersion() unchanged.
  Util.SetTargetFrameRate(45)
  assert(Util.GetTargetFrameRate() == 45)
  assert(type(Util.IsPublishVersion()) == "boolean")

  -- The loader pool: New takes no arguments; LoaderMode values and IntToEnum.
  local ok, err = pcall(Quarnel.LoaderFactory.New, 1)
  assert(not ok and err:find("invalid arguments to ctor method: Quarnel.LoaderFactory.New", 1, true))
  assert(Quarnel.LoaderFactory.New() ~= nil)
  assert(Quarnel.LoaderMode.IntToEnum(1) == Quarnel.LoaderMode.Sync and Quarnel.LoaderMode.IntToEnum(7):ToInt() == 7)

  -- The per-scene-kind quality profiles: World 0, Town 1, Battle 2, Pub 3.
  local Q = TarnEngine.QualityProfileId
  assert(Q.World:ToInt() == 0 and Q.Town:ToInt() == 1 and Q.Battle:ToInt() == 2 and Q.Pub:ToInt() == 3)

  -- HardwareInformation.GetNetWork with its one placeholder.
  local network = TarnEngine.HardwareInformation.GetNetWork(nil)
  assert(network ~= nil, "the network type")
  return "ok"
end
