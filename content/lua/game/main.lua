-- The scripts' entry point: the framework runs this file, then calls main().
local game = require "game"

function main()
    game.start()
end
