-- The window registry and a window's controller, called as their member tables give them.
return function(template)
  local UM = Quarnel.UI.UIModule

  -- CreateUIWindow(templatePath, luaObj, needOpen, sortOrder) -> uid; the first uid is 1, uids are never reused.
  local hooks = {}
  function hooks.OnCtorEnd(t, uid, ctrl) t.uid, t.ctrl = uid, ctrl end
  local uid = UM.CreateUIWindow(template, hooks, true, 7)
  assert(uid == 1 and hooks.uid == 1, "the first uid is 1")
  local ctrl = hooks.ctrl
  assert(ctrl ~= nil and ctrl.ID == uid and ctrl.Path == template, "the controller of the window")
  assert(ctrl.transform.parent == UM.GetRoot(), "placed under the UI root")

  -- GetRenderMode: the root canvas's mode (1 screen space with camera); SetRenderMode changes it.
  assert(ctrl:GetRenderMode() == 1, "screen space with camera")
  ctrl:SetRenderMode(2)
  assert(ctrl:GetRenderMode() == 2, "world space")

  -- A window without a script table still gets the next uid; DestroyUI removes it.
  local second = UM.CreateUIWindow(template, nil, false, 0)
  assert(second == 2, "the next uid")
  UM.DestroyUI(second)
  assert(UM.CreateUIWindow(template, nil, false, 0) == 3, "a destroyed uid is not reused")

  -- Layers of the UI cameras.
  UM.SetLayerActive(5, false)
  assert(UM.IsLayerActive(5) == false)
  UM.SetLayerActive(5, true)
  assert(UM.IsLayerActive(5) == true)
  assert(type(UM.Is2DCamEnabled()) == "boolean")

  -- Static variables read and write; the drag controller is read-only and nil without a drag.
  UM.landscapeIndents = 12
  assert(UM.landscapeIndents == 12)
  UM.landscapeIndents = 0
  assert(UM.Instance ~= nil and UM.Instance.DragUIController == nil)
  assert(not pcall(function() UM.Instance.DragUIController = ctrl end), "DragUIController is read-only")
  return "ok"
end
