namespace TarnEngine.EventSystems;

/// <summary>The enabled raycasters, in the order they were enabled.</summary>
internal static class RaycasterManager
{
    private static readonly List<BaseRaycaster> Raycasters = [];

    public static IReadOnlyList<BaseRaycaster> All => Raycasters;

    public static void Add(BaseRaycaster r)
    {
        if (!Raycasters.Contains(r))
            Raycasters.Add(r);
    }

    public static void Remove(BaseRaycaster r) => Raycasters.Remove(r);
}
