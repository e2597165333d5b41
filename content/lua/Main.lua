-- Entry script: run once the script state is bound; the client then calls OnLuaInit.
function OnLuaInit(headCode)
    LuaLogger.Log("OnLuaInit, head code '" .. tostring(headCode) .. "'")
end
