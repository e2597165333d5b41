/*
 * Runs one Lua script against the bound entity classes and checks the values it returns. The
 * constructor installs a new EntityFactory, then opens the native libraries, binds the classes and
 * starts the Lua state, all before any script runs.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine.Lua;
using Tessaline;

namespace Tarn.Client.Tests.Entity;

/// <summary>The registry and controller as the scripts reach them: numbered events, results through placeholder arguments, errors for unknown ids.</summary>
public sealed class EntityScriptTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly LuaStateRef lua = new();

    public EntityScriptTests()
    {
        EntityFactory.Instance = new EntityFactory();
        lua.OpenNativeLibraries();
        LuaBinder.Bind(lua);
        lua.Start();
    }

    public void Dispose()
    {
        lua.Dispose();
        env.Dispose();
    }

    [Fact]
    public void Scripts_create_move_and_hear_their_entities()
    {
        var results = lua.DoString("""
            local F = Quarnel.Entity.EntityFactory
            local ec = F.CreateEntity(3, "Npc", "npc")
            local seen = {}
            ec:RegisterDelegate(3, function(p) seen[#seen + 1] = "enter " .. p end)
            ec:RegisterDelegate(6, function(p) seen[#seen + 1] = "disable " .. tostring(p) end)
            ec:TriggerDelegateEvent(3, "12")
            ec:SetVisible(false)
            F.SetEntityPosition(3, 1, 2, 3)
            local x, y, z = F.GetEntityPosition(3, nil, nil, nil)
            ec:Rotate(0, 90, 0)
            local _, yaw = ec:GetRotation(nil, nil, nil)
            local ok, err = pcall(F.GetEntityPosition, 99, nil, nil, nil)
            local other = F.New()
            return other ~= F.Instance and table.concat(seen, ","), x + y + z, math.floor(yaw + 0.5), ok, F.GetEntity(99) == nil, ec.entityId
            """);
        // The event list is returned only if F.New() gives an object other than F.Instance;
        // otherwise the script's "and" would yield false here. Hiding the entity supplies the
        // second entry, with a nil payload.
        Assert.Equal("enter 12,disable nil", results[0]);
        Assert.Equal(6.0, Convert.ToDouble(results[1], System.Globalization.CultureInfo.InvariantCulture));
        // The script adds 0.5 and floors, so a yaw such as 89.9999 still comes back as 90.
        Assert.Equal(90.0, Convert.ToDouble(results[2], System.Globalization.CultureInfo.InvariantCulture));
        // GetEntityPosition raises an error for id 99, which pcall turns into false, while
        // GetEntity gives nil for the same id.
        Assert.Equal(false, results[3]);
        Assert.Equal(true, results[4]);
        Assert.Equal(3.0, Convert.ToDouble(results[5], System.Globalization.CultureInfo.InvariantCulture));
    }
}
