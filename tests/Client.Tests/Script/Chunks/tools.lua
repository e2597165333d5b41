-- The developer tools' sampling calls, called as their member table gives them.
return function()
  local P = VeskFramework.ClientProfiler
  -- BeginSample(id) and BeginSample(id, name); EndSample() never goes below no open sample.
  P.BeginSample(1, "frame")
  P.BeginSample(2)
  P.EndSample()
  P.EndSample()
  P.EndSample()
  -- Any other argument list is the binding's invalid-arguments error.
  local ok, err = pcall(P.BeginSample, "frame")
  assert(not ok and err:find("invalid arguments to method: VeskFramework.ClientProfiler.BeginSample", 1, true), tostring(err))
  ok, err = pcall(P.BeginSample)
  assert(not ok and err:find("invalid arguments to method", 1, true), tostring(err))
  return "ok"
end
