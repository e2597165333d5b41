-- The game module: the start-up object calls these five functions without arguments.
Game = Game or {}

function Game.OnGameStart()
    LuaLogger.Log("Game started, revision " .. require("Logic/Revision"))
    -- The start-up leaves its patch window open for the game to close once it shows its own.
    Quarnel.UI.UIModule.ClosePatchUI()
    -- The small 3D world that fills the window; it loads over a few frames.
    Game.world = Quarnel.LoaderFactory.LoadScene("scenes/demo3d.scene.json", Quarnel.LoaderMode.Async, nil)
    -- The world's places, each with its own camera, shown as pictures in the picture from the menu:
    -- the click-to-walk area with its ring label,
    Game.walkArea = Quarnel.LoaderFactory.LoadScene("scenes/nav_demo.scene.json", Quarnel.LoaderMode.Async, nil)
    -- the mirror pool, and the entity strip (loaded by the entity demo).
    Game.mirrorPool = Quarnel.LoaderFactory.LoadScene("scenes/mirror_demo.scene.json", Quarnel.LoaderMode.Async, nil)
    -- The showcases start one a frame, in this order; the menu bar comes last, so "Demo menu: ready"
    -- is logged once every showcase it opens exists.
    require("Logic/StartInTurns").Run({
        function() Game.demoAudio = require("Logic/DemoAudio").Start() end,
        function() require("Logic/DemoCamera").StartRig() end,
        function() Game.demoCamera = require("Logic/DemoCamera").Start() end,
        function() Game.fxWidgets = require("Logic/UI/DemoFxWidgets").Open() end,
        function() Game.demoGames = require("Logic/DemoGames").Start() end,
        function() Game.demoFx = require("Logic/DemoFx").Start() end,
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
        -- The HUD is the effects overlay and the menu bar; every showcase opens from the menu.
        function() Game.showcases = require("Logic/DemoShowcases").Start() end,
        function() Game.soundtrack = require("Logic/DemoSoundtrack").Start() end,
        function() Game.menu = require("Logic/DemoMenu").Start() end,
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
