-- The game module: the start-up object calls these five functions without arguments.
Game = Game or {}

function Game.OnGameStart()
    LuaLogger.Log("Game started, revision 1")
    -- The start-up leaves its patch window open for the game to close once it shows its own.
    Quarnel.UI.UIModule.ClosePatchUI()
    Game.demoWindow = require("Logic/UI/DemoWindow").Open()
    Game.channel = require("Logic/Channel")
    Game.channel.Start()
end

function Game.RegisterLowMemoryCallback()
    LuaEngine.Util.RegisterLowMemoryCallback(function()
        LuaEngine.Util.ClearMemory(1)
    end)
end

function Game.OnGamePause()
    LuaLogger.Log("Game paused")
end

function Game.OnGameResume()
    LuaLogger.Log("Game resumed")
end

function Game.OnGameStop()
    LuaLogger.Log("Game stopped")
end

return Game
