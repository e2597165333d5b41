-- Entities, models and animation support, called as their member tables give them.
return function(modelId)
  local MF, EF, AF = Quarnel.Entity.ModelFactory, Quarnel.Entity.EntityFactory, Quarnel.Entity.AnimationFactory

  -- GetModelPartNodes(modelId, partType): list of scene objects, or nil; the part's own object first.
  local body = MF.GetModelPartNodes(modelId, "body")
  assert(body ~= nil, "GetModelPartNodes gives the nodes of a slot")
  assert(#body == 2 and body.Count == 2, "the part's object and its skinned mesh, got " .. tostring(#body))
  assert(body[0].name == "m/body", "the first node is the part's own object, got " .. tostring(body[0].name))
  local names = {}
  for i, node in ipairs(body) do names[i] = node.name end
  assert(table.concat(names, ",") == "m/body,BodyMesh", table.concat(names, ","))
  assert(MF.GetModelPartNodes(modelId + 100, "body") == nil, "nil when no model has the id")

  -- GetEntityPosition(entityId): three numbers, through the out placeholders.
  EF.CreateEntity(5, "Npc", "npc")
  EF.SetEntityPosition(5, 1, 2, 3)
  local x, y, z = EF.GetEntityPosition(5, nil, nil, nil)
  assert(x == 1 and y == 2 and z == 3, "the entity's world position")
  local ok, err = pcall(EF.GetEntityPosition, 5)
  assert(not ok and err:find("no overload for method takes '1' arguments", 1, true), "every placeholder is required: " .. tostring(err))

  -- animLoaderDict: the clip loaders by url, script-readable and script-writable; ReleaseRuntimeAnimation empties it.
  local loaders = AF.animLoaderDict
  assert(loaders ~= nil and type(loaders.Count) == "number" and #loaders == loaders.Count, "a readable map")
  AF.ReleaseRuntimeAnimation()
  assert(AF.animLoaderDict.Count == 0, "emptied")
  assert(AF.animLoaderDict["m/none.anim"] == nil and not AF.animLoaderDict:ContainsKey("m/none.anim"))
  AF.animLoaderDict = {}
  assert(AF.animLoaderDict.Count == 0)
  return "ok"
end
