-- The effect factory and controller, called as their member tables give them.
return function(path)
  local EC, EF = VeskFramework.EffectController, VeskFramework.EffectFactory

  -- MOUNTMAP: 11 bone paths indexed by MOUNTPOS values 0 to 10.
  local map = EC.MOUNTMAP
  assert(map.Length == 11 and #map == 11, "11 entries")
  assert(map[0] == "" and map[1] == "Bip001 L Hand/ST_LHand" and map[10] == "Bip001 Prop_R/ST_AxeEffect")
  assert(map[VeskFramework.MOUNTPOS.Head:ToInt()] == "Bip001 Head")
  assert(map[VeskFramework.MOUNTPOS.SpineTwo:ToInt()] == nil, "SpineTwo has no entry")

  -- loaderDict: the loader of each path's template; scaleEffectDict: the time-scale components, value true.
  local factory = EF.Instance
  assert(factory.loaderDict.Count == 0, "empty before the first effect")
  local con = EF.CreateEffectSync(path)
  assert(con ~= nil, "a controller")
  local loaders = factory.loaderDict
  assert(loaders.Count == 1 and loaders[path] ~= nil and loaders:ContainsKey(path), "the path's loader")
  for key, loader in pairs(loaders) do assert(key == path and loader.IsCompleted) end
  assert(EF.scaleEffectDict.Count == 0)
  EF.AddEffectInScaleDict(con)
  local scaled = EF.scaleEffectDict
  assert(scaled.Count == 1, "the effect's time-scale component is registered")
  for _, on in pairs(scaled) do assert(on == true) end

  -- The audio hub's channels: Music 0, SFX 1, UISfx 2, Vocal 3, Noise 4.
  local A = VeskFramework.AudioType
  assert(A.Music:ToInt() == 0 and A.SFX:ToInt() == 1 and A.UISfx:ToInt() == 2 and A.Vocal:ToInt() == 3 and A.Noise:ToInt() == 4)
  assert(A.IntToEnum(3) == A.Vocal)
  return "ok"
end
