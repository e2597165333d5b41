-- The touch dispatcher's world picks, called as its member table gives them; entity 7 stands in front of the camera.
return function(centre)
  local TD = VeskFramework.TouchDelegate

  -- GetEntitiesInWorld(gesture): list of int, the ids of all entities along the touch ray.
  local ids = TD.GetEntitiesInWorld(centre)
  assert(#ids == 1 and ids.Length == 1, "one entity on the ray, got " .. tostring(#ids))
  assert(ids[0] == 7, "its id")
  local seen = {}
  for _, id in ipairs(ids) do seen[#seen + 1] = id end
  assert(#seen == 1 and seen[1] == 7 and ids:ToTable()[1] == 7)

  -- GetCapsuleTargetsInWorld(x, z, height, r): list of int; x and z are cut to whole numbers.
  local inside = TD.GetCapsuleTargetsInWorld(1.9, -0.5, 5, 0.5)
  assert(#inside == 1 and inside[0] == 7, "the entity in the capsule")
  assert(#TD.GetCapsuleTargetsInWorld(-2.9, 0, 5, 0.5) == 0, "an empty list when nothing is hit")

  -- RayTargetInWorld(gesture): the id and the hit point, through the out placeholders.
  local id = TD.RayTargetInWorld(centre, nil, nil, nil, nil)
  assert(id == 7, "the picked entity")

  -- The camera's controller node kinds: None 0 to AnimatorTargetController 5.
  local N = VeskFramework.CameraControllerNodeType
  assert(N.None:ToInt() == 0 and N.TargetController:ToInt() == 1 and N.TrackController:ToInt() == 2)
  assert(N.FaceTargetController:ToInt() == 3 and N.FreeTargetController:ToInt() == 4 and N.AnimatorTargetController:ToInt() == 5)
  return "ok"
end
