namespace Tarn.Platform.Tweening;

/// <summary>Something with an opacity a fade can drive (graphics, canvas groups).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}
