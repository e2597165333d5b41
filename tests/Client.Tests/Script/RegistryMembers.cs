/*
 * Lists the members that scripts can reach on registered entries. Read compiles a Lua function
 * that walks an entry's table and its chain of metatables, and returns name=kind lines together
 * with the handles of possible events. The C# side parses the lines and settles which members are
 * events by the type of their handle. The result maps each requested path to its members, or to an
 * empty dictionary when the path leads to no table.
 */
using TarnEngine.Lua;

namespace Client.Tests.Script;

/// <summary>
/// Reads back, from a bound script state, the members an entry offers scripts (its own and its bases')
/// with their kinds: function, constant, read-only, writable or event.
/// </summary>
public static class RegistryMembers
{
    public static Dictionary<string, Dictionary<string, string>> Read(LuaStateRef state, IEnumerable<string> entries)
    {
        // The hidden getter and setter tables are keyed by the runtime's two light userdata keys.
        state.ExposeMemberTableKeys("__registry_getters", "__registry_setters");

        // The chunk copies the two keys to locals and clears the globals, so they don't stay
        // visible to scripts. The first kind found for a name wins, so a derived entry hides the
        // same name in its base. A number in the getter table is a constant, a getter with a
        // setter is writable, and one without is read-only.
        using var read = (LuaFunctionRef)state.DoString("""
            local G, S = __registry_getters, __registry_setters
            __registry_getters, __registry_setters = nil, nil
            return function(path)
              local t = _G
              for part in path:gmatch("[^.]+") do t = type(t) == "table" and rawget(t, part) or nil end
              if type(t) ~= "table" then return "" end
              local kinds, lines, handles = {}, {}, {}
              local cur = t
              while type(cur) == "table" do
                for k, v in pairs(cur) do
                  if type(k) == "string" and type(v) == "function" and kinds[k] == nil then kinds[k] = "function" end
                end
                local g, s = rawget(cur, G), rawget(cur, S)
                if g then
                  for k, v in pairs(g) do
                    if kinds[k] == nil then
                      if type(v) == "number" then kinds[k] = "constant"
                      elseif s and rawget(s, k) ~= nil then
                        -- An event's getter yields its handle whether or not an object is given.
                        local ok, h = pcall(function() return t[k] end)
                        kinds[k] = "writable"
                        if ok and type(h) == "userdata" then handles[k] = h end
                      else kinds[k] = "read-only" end
                    end
                  end
                end
                cur = getmetatable(cur)
              end
              for k, v in pairs(kinds) do lines[#lines + 1] = k .. "=" .. v end
              return table.concat(lines, "\n"), handles
            end
            """)[0]!;
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var r = read.Call(entry);
            var text = (string)r[0]!;
            // "speed=writable" becomes the pair speed and writable. Empty text is caught first, as
            // splitting it gives a single piece and p[1] would throw.
            var members = text.Length == 0
                ? []
                : text.Split('\n').Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
            if (r.Length > 1 && r[1] is LuaTableRef handles)
            {
                using (handles)
                {
                    foreach (var name in members.Keys.ToList())
                    {
                        if (handles[name] is LuaEventObject)
                            members[name] = "event";
                    }
                }
            }

            result[entry] = members;
        }

        return result;
    }
}
