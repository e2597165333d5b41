-- The demo patch's revision: replaces the installed file of the same name.
return "2 (patched)"
