/*
 * The constructor finds the effect, records its emission rate and lifetime and hides it. Starting
 * shows it at the camera rig and restores the rate. Stopping cuts emission and schedules EndStop
 * one particle lifetime later, so drops already in the air can finish before DoStop hides the
 * object. The pending call sits in fadeTweener, which a new start kills.
 */
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Rendering;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework.Weather;

/// <summary>A particle weather that falls in front of the camera rig, or above the view centre in battles.</summary>
public class FXWeahter : BaseWeather
{
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static float FORWARD_OFFSET = 10f;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Vector3 BATTLE_LOCAL_POS = new(0f, 10f, 0f);

    public SceneObject? fxGo;
    public ParticleSystem? fxPS;
    public float defaultRateOverTimeMultiplier = 100f;
    public float defualtStartLifetime = 4f;

    public FXWeahter(WeatherSystem weatherSystem, string effectName) : base(weatherSystem)
    {
        fxGo = FindEffect(effectName);
        if (fxGo == null)
            return;
        // Sources are collected before the object is hidden, because this search skips inactive
        // children.
        AddAudioSources(fxGo, true);
        fxGo.SetActive(false);
        fxPS = fxGo.GetComponent<ParticleSystem>();
        if (fxPS is not null)
        {
            defualtStartLifetime = fxPS.startLifetimeMultiplier;
            defaultRateOverTimeMultiplier = fxPS.rateOverTimeMultiplier;
        }
    }

    public void AttachFXToCamera()
    {
        var rig = WeatherSystem.CameraRigRoot();
        if (fxGo == null || rig is null)
            return;
        var forward = rig.forward;
        // The forward vector is flattened but not renormalised: a rig pitched 60 degrees down
        // places the effect 5 units ahead, not 10.
        fxGo.transform.position = rig.position + new Vector3(forward.x, 0f, forward.z) * FORWARD_OFFSET;
        fxGo.transform.SetParent(rig, true);
    }

    public override void OnWeatherStart(int fromWeatherType)
    {
        KillPendingStop();
        if (fxGo != null)
        {
            fxGo.SetActive(true);
            AttachFXToCamera();
            if (fxPS is not null)
                fxPS.rateOverTimeMultiplier = defaultRateOverTimeMultiplier;
        }
        base.OnWeatherStart(fromWeatherType);
    }

    public override void OnWeatherStop(int toWeatherType)
    {
        StopAudioSources(defualtStartLifetime);
        if (fxPS is not null)
            fxPS.rateOverTimeMultiplier = 0f;
        // A repeated stop replaces the earlier delayed call, so the wait begins again.
        KillPendingStop();
        fadeTweener = Tweens.DelayedCall(defualtStartLifetime, EndStop);
    }

    private void EndStop()
    {
        // Emptied first, so that ClearTweener inside DoStop does not try to complete the call that
        // is now running.
        fadeTweener = default;
        DoStop();
    }

    public override void DoStop()
    {
        // When a delayed stop is pending, completing it runs EndStop and so DoStop once more,
        // nested. ClearTweener empties the field beforehand, which ends the recursion.
        ClearTweener();
        if (fxGo == null)
            return;
        if (WeatherSystem.weatherResObj != null)
            fxGo.transform.SetParent(WeatherSystem.weatherResObj.transform, true);
        fxGo.SetActive(false);
    }

    public override void OnBattleModeChanged(bool isBattle)
    {
        base.OnBattleModeChanged(isBattle);
        if (isBattle)
        {
            var centre = weatherSystem.ViewCenterTransfrom;
            if (fxGo != null && centre != null)
            {
                // The parent changes without keeping the world position, then the local offset
                // places the effect relative to the view centre.
                fxGo.transform.SetParent(centre, false);
                fxGo.transform.localPosition = BATTLE_LOCAL_POS;
            }
        }
        else
        {
            AttachFXToCamera();
        }
    }
}
