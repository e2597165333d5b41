using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

/// <summary>
/// The filled polygon of an ability chart: replaces its image's mesh by a fan around the rectangle's centre,
/// one spoke per value (the first straight up, the others counter-clockwise), each value times half the
/// rectangle's width long, with the sprite mapped as if stretched over the whole rectangle.
/// </summary>
[LuaClass]
public class AbilityImageHelper : BaseMeshEffect
{
    private const float HalfPi = 1.5707964f;
    private const float TwoPi = 6.2831855f;

    public AbilityImageHelper() => Abilities = new float[S.DEFAULT_ABILITY_COUNT];

    [LuaIgnore]
    public float[] Abilities { get; }

    [LuaIgnore]
    public float uvCenterX { get; private set; }

    [LuaIgnore]
    public float uvCenterY { get; private set; }

    [LuaIgnore]
    public float uvScaleX { get; private set; }

    [LuaIgnore]
    public float uvScaleY { get; private set; }

    [LuaIgnore]
    public float vertexCenterX { get; private set; }

    [LuaIgnore]
    public float vertexCenterY { get; private set; }

    /// <summary>The count given to components made from now on and copied by <see cref="SetAbilities"/>.</summary>
    public static void SetDefaultAbilityCount(int count) => S.DEFAULT_ABILITY_COUNT = count;

    /// <summary>Copies the first values; a shorter array changes nothing.</summary>
    public float[]? SetAbilities(float[]? abilities)
    {
        if (abilities is null || abilities.Length < S.DEFAULT_ABILITY_COUNT)
            return abilities;
        // A component made before the count was raised holds fewer values: the copy fails past its end.
        for (int i = 0; i < S.DEFAULT_ABILITY_COUNT; i++)
            Abilities[i] = abilities[i];
        MarkDirty();
        return abilities;
    }

    public void SetAbilities5(float a0, float a1, float a2, float a3, float a4)
    {
        Abilities[0] = a0;
        Abilities[1] = a1;
        Abilities[2] = a2;
        Abilities[3] = a3;
        Abilities[4] = a4;
        MarkDirty();
    }

    public void SetAbility(int index, float value)
    {
        if (index < 0 || index >= Abilities.Length)
            return;
        Abilities[index] = value;
        MarkDirty();
    }

    [LuaIgnore]
    public override void ModifyMesh(VertexHelper verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (!IsActive() || Abilities.Length < 3 || graphic is not Image image)
            return;
        verts.Clear();
        var mapping = MeshFan.Measure(image);
        (vertexCenterX, vertexCenterY, uvCenterX, uvCenterY, uvScaleX, uvScaleY) = mapping;
        float r = mapping.Width * 0.5f;
        int n = Abilities.Length;
        var color = (Color32)image.color;
        mapping.AddVertex(verts, 0f, 0f, color);
        float angle = HalfPi;
        for (int i = 0; i < n; i++)
        {
            mapping.AddVertex(verts, r * MathF.Cos(angle) * Abilities[i], r * MathF.Sin(angle) * Abilities[i], color);
            angle += TwoPi / n;
        }
        for (int k = 1; k < n; k++)
            verts.AddTriangle(k, 0, k + 1);
        verts.AddTriangle(n, 0, 1);
    }

    private static AbilityCountState S => Quarnel.ClientWorld.Current.Get(static () => new AbilityCountState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class AbilityCountState
    {
        public int DEFAULT_ABILITY_COUNT = 5;
    }
}
