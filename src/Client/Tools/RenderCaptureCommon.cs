using TarnEngine;

namespace VeskFramework;

/// <summary>What both render-statistics captures do before they start: lowest quality, windows and entities hidden.</summary>
internal static class RenderCaptureCommon
{
    public static string Prepare()
    {
        GameQualitySettings.SetGameQuality(0);
        string stamp = ToolFiles.StartStamp();
        foreach (string name in (string[])["DynamicUIRoot", "UIRoot", "EntityRoot"])
            SceneObject.Find(name)?.SetActive(false);
        return stamp;
    }

    public static void Screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        TarnEngine.Rendering.ScreenCapture.CaptureScreenshot(path);
    }
}
