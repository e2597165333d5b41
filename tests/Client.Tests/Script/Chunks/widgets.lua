-- Widgets of one window, fetched through the control-type table and called as their member tables give them.
return function(template, click)
  local UM = Quarnel.UI.UIModule
  local hooks = {}
  function hooks.OnCtorEnd(t, uid, ctrl) t.ctrl = ctrl end
  UM.CreateUIWindow(template, hooks, true, 0)
  local ctrl = hooks.ctrl
  assert(ctrl ~= nil, "the window's controller")

  -- FrameAnimation (id 15): the playing state and direction follow Play, PlayReverse, Pause, Resume, Stop, Rewind.
  local flip = ctrl:GetControl(15, "Flip")
  assert(flip ~= nil, "the frame animation")
  assert(flip.FPS == 5 and flip.Foward == true and flip.IsPlaying == false and flip.Loop == false, "defaults")
  assert(flip.FrameCount == 0, "no frames yet")
  flip.FPS = 12
  flip.Loop = true
  assert(flip.FPS == 12 and flip.Loop == true, "variables write their fields")
  flip:PlayReverse()
  assert(flip.IsPlaying == true and flip.Foward == false, "reverse")
  flip:Pause()
  assert(flip.IsPlaying == false, "paused")
  flip:Resume()
  assert(flip.IsPlaying == true and flip.Foward == false, "resumed; the direction stays")
  flip:Stop()
  assert(flip.IsPlaying == false, "stopped")
  flip:Rewind()
  assert(flip.IsPlaying == true and flip.Foward == true, "rewound plays forwards")
  flip:Play()
  assert(flip.IsPlaying == true and flip.Foward == true)
  assert(not pcall(function() flip.FrameCount = 3 end), "FrameCount is read-only")

  -- AbilityImageHelper (id 28): SetAbilities copies the class-wide count and hands the array back;
  -- SetAbility ignores an index outside the values.
  local chart = ctrl:GetControl(28, "Chart")
  assert(chart ~= nil, "the ability chart")
  local values = chart:SetAbilities({0.1, 0.2, 0.3, 0.4, 0.5, 0.6})
  assert(values ~= nil and values.Length == 6 and math.abs(values[5] - 0.6) < 1e-6, "the array comes back")
  chart:SetAbility(5, 9)
  chart:SetAbility(4, 0.9)
  assert(chart:SetAbilities({2, 2, 2}).Length == 3, "a short array changes nothing and comes back")
  local five = ctrl:GetControl(28, "Chart5")
  five:SetAbilities5(1, 0, 0, 0, 0.5)

  -- ClickUI (id 21): the function set by SetFuncAfterClick gets the click's local position.
  local tap = ctrl:GetControl(21, "Tap")
  assert(tap ~= nil, "the click reporter")
  local x, y
  tap:SetFuncAfterClick(function(px, py) x, y = px, py end)
  tap:OnPointerClick(click)
  assert(type(x) == "number" and type(y) == "number", "the click reached the function")
  return "ok", flip, chart, five, tap, x, y
end
