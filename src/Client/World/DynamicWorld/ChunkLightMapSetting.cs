using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Installs a world chunk's baked lightmaps into its own slots of the one global lightmap table while its
/// clone is enabled, and takes them out when it is disabled or destroyed, so several chunks share the
/// table at once. Slot 0 always holds a colour map while any chunk map is installed: a chunk that owns
/// slot 0 writes it itself, otherwise slot 0 mirrors the first installed chunk's slot.
/// </summary>
public sealed class ChunkLightMapSetting : SceneLightMapSetting
{
    /// <summary>The slot mirrored into slot 0; 0 when a chunk owns slot 0, −1 when none.</summary>

    /// <summary>The global slot of each lightmap, entry i for the i-th colour texture.</summary>
    [SerializeField] public int[]? globalIndex { get; set; }

    /// <summary>The slot mirrored into slot 0, 0 when a chunk owns it, −1 when none.</summary>
    public static int DummyFirstLMGIndex => S.dummyFirstLMGIndex;

    /// <summary>Forgets the mirror; for tests that start from an empty table.</summary>
    internal static void ResetMirror() => S.dummyFirstLMGIndex = -1;

    public override int GetGlobalIndex(int i)
    {
        if (i < 0)
            return i;
        return globalIndex is { } g && i < g.Length ? g[i] : i;
    }

    /// <summary>Merges the chunk's maps into their slots, growing the table when needed; the mode is left alone.</summary>
    public override void LoadSettings()
    {
        if (lightmapLight is not { Length: > 0 } light)
            return;
        needReleaseLightmap = true;

        int needed = 0;
        if (globalIndex is { } indices)
        {
            foreach (int g in indices)
                needed = Math.Max(needed, g);
        }
        // A map past the end of the index list keeps its own index, which the table must hold as well.
        for (int i = 0; i < light.Length; i++)
            needed = Math.Max(needed, GetGlobalIndex(i));
        needed++;

        var table = LightmapSettings.lightmaps;
        if (table.Length < needed)
        {
            var grown = new LightmapData[needed];
            for (int j = 0; j < needed; j++)
                grown[j] = j < table.Length && table[j] is { } kept ? kept : new LightmapData();
            table = grown;
        }

        for (int i = 0; i < light.Length; i++)
        {
            int g = GetGlobalIndex(i);
            if (g < 0)
                continue;
            if (g == 0)
                S.dummyFirstLMGIndex = 0;
            var slot = table[g] ??= new LightmapData();
            slot.lightmapColor = light[i];
            slot.lightmapDir = lightmapDir is { } dir && i < dir.Length ? dir[i] : null;
        }

        var first = table[0] ??= new LightmapData();
        if (first.lightmapColor == null)
        {
            first.lightmapColor = light[0];
            S.dummyFirstLMGIndex = GetGlobalIndex(0);
        }
        LightmapSettings.lightmaps = table;
    }

    /// <summary>Empties the chunk's slots once per installation and moves the slot-0 mirror to a slot still installed.</summary>
    public override void ReleaseLightmap()
    {
        if (!Application.isPlaying || !needReleaseLightmap)
            return;
        needReleaseLightmap = false;
        var table = LightmapSettings.lightmaps;
        if (lightmapLight is not { Length: > 0 } light || table.Length == 0)
            return;

        for (int i = 0; i < light.Length; i++)
        {
            int g = GetGlobalIndex(i);
            if (g == S.dummyFirstLMGIndex)
            {
                S.dummyFirstLMGIndex = -1;
                if (table[0] is { } zero)
                    zero.lightmapColor = null;
            }
            // Another installer may have put in a shorter table since; its slots are not this chunk's.
            if ((uint)g < (uint)table.Length && table[g] is { } slot)
            {
                slot.lightmapColor = null;
                slot.lightmapDir = null;
            }
        }

        if (table[0]?.lightmapColor == null)
        {
            for (int j = 0; j < table.Length; j++)
            {
                if (table[j]?.lightmapColor is { } color)
                {
                    S.dummyFirstLMGIndex = j;
                    (table[0] ??= new LightmapData()).lightmapColor = color;
                    break;
                }
            }
        }
        LightmapSettings.lightmaps = table;
    }

    protected override void OnDestroy() => ReleaseLightmap();

    private static LightMapIndexState S => Quarnel.ClientWorld.Current.Get(static () => new LightMapIndexState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class LightMapIndexState
    {
        public int dummyFirstLMGIndex = -1;
    }
}
