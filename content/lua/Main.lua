-- Entry script: run once the script state is bound; the client then calls OnLuaInit.
LuaLogger.Log("Main.lua running")

function OnLuaInit(headCode)
    LuaLogger.Log("OnLuaInit, head code '" .. tostring(headCode) .. "'")
end
