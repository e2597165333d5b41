-- The content's revision as the game names it; the demo patch replaces only this file, so a patched game
-- runs the same scripts and says which revision it is.
return "1"
