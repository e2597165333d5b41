namespace TarnEngine.Hosting;

/// <summary>A host whose window (or virtual screen) can be given a new size.</summary>
public interface IResizableHost
{
    void SetScreenSize(int width, int height, bool fullScreen);
}
