namespace TarnEngine;

/// <summary>An asynchronous scene load: reads through the provider, then builds once activation is allowed.</summary>
internal sealed class SceneLoadOperation(ISceneProvider provider, string sceneName, LoadSceneMode mode, AsyncOperation? preparation) : AsyncOperation
{
    /// <summary>Advances the load, building the scene only when <paramref name="mayBuild"/>; true once it is finished.</summary>
    public bool Tick(bool mayBuild)
    {
        if (preparation is not null && !preparation.isDone)
        {
            ReportProgress(preparation.progress * 0.9f);
            return false;
        }
        ReportProgress(0.9f);
        if (!allowSceneActivation || !mayBuild)
            return false;
        try
        {
            SceneManager.BuildLoadedScene(provider, sceneName, mode);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        Finish();
        return true;
    }
}
