using TarnEngine;

namespace Quarnel;

/// <summary>What the resource module knows in one client world: its component, its load root and the content paths worked out once.</summary>
internal sealed class ResourceModuleState
{
    public KResourceModule? Module;
    public SceneObject? LoadRoot;
    public bool PathsInitialised;
    public string? AppDataPath;
    public string BundlesPathWithProtocol = "";
    public string BundlesPathWithoutFileProtocol = "";
    public string BundlesPathRelative = "";
    public string ApplicationPath = "";
    public string DocumentResourcesPath = "";
    public string DocumentResourcesPathWithoutFileProtocol = "";
}
