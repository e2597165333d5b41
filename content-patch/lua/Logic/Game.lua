local Game = {}

function Game.OnGameStart()
    print("Game started, revision 2 (patched)")
end

return Game
