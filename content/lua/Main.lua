-- Entry script: the client runs Logic/Game once the script state is up.
print("Main.lua loaded")
