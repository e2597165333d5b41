/*
 * Moves the global wind vector from its present value to a requested one over a two-second tween,
 * which calls _changeWind with a factor from 0 to 1. Stop drops the tween and writes the calm
 * vector at once.
 */
using Tarn.Platform.Tweening;
using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>Fades the global wind vector "_WindParams" that the vegetation and effect shaders read.</summary>
public sealed class WindManager
{
    private const string WindParamsName = "_WindParams";
    private static readonly int WindParamsId = Shader.PropertyToID(WindParamsName);
    private static readonly Vector4 Calm = new(0f, 0f, 0f, 1f);

    public Vector4 targetWindParams = Calm;
    public Vector4 fadeFromWindParams = Calm;

    private Tween fade;

    public void SetWindParams(float x, float y, float z, float w)
    {
        targetWindParams = new Vector4(x, y, z, w);
        // Starting from the live shader value lets a new request take over a running fade without
        // a jump.
        fadeFromWindParams = Shader.GetGlobalVector(WindParamsName);
        fade.Kill();
        // A target within 0.05 counts as reached: a change of x from 0 to 0.03 starts no tween.
        if (Vector4.Distance(fadeFromWindParams, targetWindParams) <= 0.05f)
            return;
        fade = Tweens.Value(0f, 1f, 2f, _changeWind);
    }

    private void _changeWind(float lerpValue) =>
        Shader.SetGlobalVector(WindParamsId, Vector4.Lerp(fadeFromWindParams, targetWindParams, lerpValue));

    public void Stop()
    {
        fade.Kill();
        targetWindParams = Calm;
        fadeFromWindParams = Calm;
        Shader.SetGlobalVector(WindParamsId, Calm);
    }
}
