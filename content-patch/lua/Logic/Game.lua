-- The game module: the start-up object calls these five functions without arguments.
Game = Game or {}

function Game.OnGameStart()
    LuaLogger.Log("Game started, revision 2 (patched)")
    -- The start-up leaves its patch window open for the game to close once it shows its own.
    Quarnel.UI.UIModule.ClosePatchUI()
    -- The small 3D world the windows stand in front of; it loads over a few frames.
    Game.world = Quarnel.LoaderFactory.LoadScene("scenes/demo3d.scene.json", Quarnel.LoaderMode.Async, nil)
    -- The click-to-walk area beside the window, with its own camera and ring label.
    Game.walkArea = Quarnel.LoaderFactory.LoadScene("scenes/nav_demo.scene.json", Quarnel.LoaderMode.Async, nil)
    -- A mirror pool seen by a scene camera in a strip along the top, beside the entity demo.
    Game.mirrorPool = Quarnel.LoaderFactory.LoadScene("scenes/mirror_demo.scene.json", Quarnel.LoaderMode.Async, nil)
    -- The demo's modules start one a frame, in this order.
    require("Logic/StartInTurns").Run({
        function() Game.demoWindow = require("Logic/UI/DemoWindow").Open() end,
        function() Game.demoAudio = require("Logic/DemoAudio").Start() end,
        function() Game.demoCamera = require("Logic/DemoCamera").Start() end,
        function() Game.fxWidgets = require("Logic/UI/DemoFxWidgets").Open() end,
        function() Game.demoGames = require("Logic/DemoGames").Start() end,
        function() Game.demoFx = require("Logic/DemoFx").Start(Game.demoWindow) end,
        function()
            Game.channel = require("Logic/Channel")
            Game.channel.Start()
        end,
        function() Game.demoWorld = require("Logic/DemoWorld").Start() end,
        function() Game.demoTools = require("Logic/DemoTools").Start() end,
        function() Game.demoPostFx = require("Logic/DemoPostFx").Start(Game.world) end,
        function() Game.render = require("Logic/DemoRender").Start(Game.world) end,
        function() Game.hero = require("Logic/DemoHero").Start() end,
        function() Game.entities = require("Logic/DemoEntities").Start() end,
    })
end

-- The script memory sampler's two questions: a clean start, then the memory in use in kilobytes.
function Game.initCheckLuaMemoryEnvironment()
    collectgarbage("collect")
end

function Game.checkLuaMemorySize()
    return collectgarbage("count")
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
