using TarnEngine;

namespace Tessaline;

/// <summary>
/// The named references a window template lists for its script: name, component class name and object.
/// No client code reads them.
/// </summary>
// Stand-in: nothing fills it; the list is for the scripts, the client never reads it.
public sealed class UILuaOutlet : ScriptBehaviour
{
    /// <summary>The outlets, in list order; empty when created.</summary>
    public List<OutletInfo> OutletInfos { get; set; } = [];

    /// <summary>One outlet of the list.</summary>
    public sealed class OutletInfo
    {
        public string? Name { get; set; }

        public string? ComponentType { get; set; }

        public TarnEngine.Object? Object { get; set; }
    }
}
