/*
 * Checks that engine value types survive the trip from C# to a script and back, and that the
 * pushed form equals what the script's own constructor makes. One theory sends its values through
 * an echo function and a probe expression; the other tests cover object references inside a
 * RaycastHit, layer masks and type errors. Tests that call the ValueTypes readers push a global,
 * read it at index -1 and clear the stack themselves.
 */
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua.Tests;

// Makes scene objects: engine state is per process.
public sealed class ValueTypeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees globals left by another.
    /// </summary>
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    private static readonly Vector3 Origin = new(1, 2, 3);

    /// <summary>A value, the same value made by the script's constructor, and a probe of the pushed table with its result.</summary>
    public static TheoryData<string, object, string, string, object> Cases => new()
    {
        { "ray", new Ray(Origin, new Vector3(0, 0, 2)), "Ray.New(Vector3.New(1, 2, 3), Vector3.New(0, 0, 2))", "v:GetPoint(2).z", 5.0 },
        { "bounds", new Bounds(Origin, new Vector3(2, 4, 6)), "Bounds.New(Vector3.New(1, 2, 3), Vector3.New(2, 4, 6))", "v:GetSize().y + v:GetMax().z", 10.0 },
        { "hit", new RaycastHit { point = Origin, normal = Vector3.up, distance = 7.5f }, "RaycastHit.New(nil, 7.5, Vector3.New(0, 1, 0), Vector3.New(1, 2, 3))", "v.distance + v.point.z + v.normal.y", 11.5 },
        {
            "touch", new Touch { fingerId = 3, position = new Vector2(10, 20), rawPosition = new Vector2(11, 21), deltaPosition = new Vector2(0.5f, -1), deltaTime = 0.25f, tapCount = 2, phase = TouchPhase.Moved },
            "Touch.New(3, Vector2.New(10, 20), Vector2.New(11, 21), Vector2.New(0.5, -1), 0.25, 2, 1)", "v.fingerId + v.rawPosition.y + v.deltaPosition.x + v.phase + v.tapCount * 10 + v.deltaTime", 45.75
        },
        { "mask", (LayerMask)0b10010, "LayerMask.New(18)", "v:Get()", 18.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_round_trip_and_match_the_script_constructors(string name, object value, string made, string probe, object expected)
    {
        var echo = (LuaFunctionRef)lua.Run("return function(v) return v end")[0]!;
        Assert.Equal(value, echo.Call(value)[0]);

        // The script builds the value twice: one copy lends its metatable for the comparison, the
        // other is returned so that C# can compare it with the original.
        var f = (LuaFunctionRef)lua.Run($"return function(v) return getmetatable(v) == getmetatable({made}), {probe}, {made} end")[0]!;
        var r = f.Call(value);
        Assert.True(r[0] is true, name + " has the script type's metatable");
        // For bounds this is size y 4 plus max z 3 + 6 / 2 = 6, giving 10; for touch it is 3 + 21
        // + 0.5 + 1 + 20 + 0.25 = 45.75.
        Assert.Equal(expected, r[1]);
        Assert.Equal(value, r[2]);
    }

    [Fact]
    public void A_hit_carries_its_transform_and_a_mask_may_be_a_number()
    {
        var transform = new SceneObject("target").transform;
        var echo = (LuaFunctionRef)lua.Run("return function(v) return v, v.transform, v.collider, v.rigidbody end")[0]!;
        // Only the transform is set, so the collider and the rigidbody must read as nil.
        var r = echo.Call(new RaycastHit { transform = transform, distance = 1 });
        Assert.Same(transform, ((RaycastHit)r[0]!).transform);
        Assert.Same(transform, r[1]);
        Assert.Null(r[2]);
        Assert.Null(r[3]);

        // A real hit names its collider and the body it belongs to.
        var body = transform.sceneObject.AddComponent<Rigidbody>();
        transform.sceneObject.AddComponent<BoxCollider>();
        Assert.True(TarnEngine.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.down), out var hit));
        r = echo.Call(hit);
        Assert.Same(hit.collider, r[2]);
        Assert.Same(body, r[3]);
        Assert.Same(hit.collider, ((RaycastHit)r[0]!).collider);

        var L = lua.State.L;
        lua.Run("mask = LayerMask.GetMask(1, 4)");
        lua.State.PushGlobal("mask");
        // GetMask(1, 4) sets bits 1 and 4, so the value is 2 + 16 = 18.
        Assert.Equal(18, ValueTypes.CheckLayerMask(L, -1).value);
        lua_settop(L, 0);
        Object.DestroyImmediate(transform.sceneObject);
    }

    /// <summary>
    /// The second case passes the class table Ray itself, which is a table but not a Ray value and
    /// must be refused just as a Vector3 is.
    /// </summary>
    [Theory]
    [InlineData("Vector3.New(1, 2, 3)", "Ray expected, got table")]
    [InlineData("Ray", "Ray expected, got table")]
    [InlineData("7", "Ray expected, got number")]
    public void Reading_a_value_of_another_kind_fails_with_the_expected_type(string script, string message)
    {
        var L = lua.State.L;
        lua.Run("probe = " + script);
        lua.State.PushGlobal("probe");
        Assert.Contains(message, Assert.Throws<LuaException>(() => ValueTypes.CheckRay(L, -1)).Message);
        // The reader throws without popping its argument, so the pushed global is cleared here.
        lua_settop(L, 0);
    }
}
