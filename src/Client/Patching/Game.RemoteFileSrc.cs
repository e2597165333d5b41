public sealed partial class Game
{
    /// <summary>Which server folder a listed file comes from.</summary>
    public enum RemoteFileSrc
    {
        Patch = 0,
        Base = 1,
    }
}
