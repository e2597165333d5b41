-- The account SDK's script-visible HTTP functions, called as their member table gives them.
return function()
  local H = KrelSDK.HttpUtils

  -- GetImageFilePath(folder, fileName): the cache folder, then "/" folder and "/" fileName when not empty.
  local root = H.GetImageFilePath("", "")
  assert(type(root) == "string" and #root > 0, "the cache folder")
  assert(H.GetImageFilePath("icons", "a.png") == root .. "/icons/a.png")
  assert(H.GetImageFilePath("", "a.png") == root .. "/a.png")
  assert(H.GetImageFilePath("icons", "") == root .. "/icons")

  -- Argument lists that fit no form name the member.
  local ok, err = pcall(H.Get, "http://127.0.0.1:1/")
  assert(not ok and err:find("invalid arguments to method: KrelSDK.HttpUtils.Get", 1, true), tostring(err))
  ok, err = pcall(H.Post, "http://127.0.0.1:1/", "{}")
  assert(not ok and err:find("invalid arguments to method: KrelSDK.HttpUtils.Post", 1, true), tostring(err))
  ok, err = pcall(H.Put, "http://127.0.0.1:1/", "{}", nil, 1)
  assert(not ok and err:find("invalid arguments to method: KrelSDK.HttpUtils.Put", 1, true), tostring(err))

  -- The standard members.
  local h = H.New()
  assert(h ~= nil and type(tostring(h)) == "string")
  return "ok"
end
