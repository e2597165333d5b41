namespace TarnEngine;

/// <summary>One engine's asynchronous bundle and asset requests waiting for their next frame.</summary>
internal sealed class PendingAssetState
{
    internal readonly List<Func<bool>> Pending = [];
    internal readonly List<Func<bool>> Added = [];
}
