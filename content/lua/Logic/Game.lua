local Game = {}

function Game.OnGameStart()
    print("Game started, revision 1")
end

return Game
