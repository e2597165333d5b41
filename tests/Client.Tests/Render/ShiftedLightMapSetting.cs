using VeskFramework;

namespace Tarn.Client.Tests.Render;

/// <summary>An installer whose slots sit behind ten others.</summary>
public sealed class ShiftedLightMapSetting : SceneLightMapSetting
{
    public override int GetGlobalIndex(int i) => i + 10;
}
