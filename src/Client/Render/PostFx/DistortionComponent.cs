/*
 * Draws the distortion layer into a half-size texture and gives it to the uber material with the
 * model's intensity. The hidden camera is made on the first Prepare that has a camera to copy,
 * sits under that camera so that it moves with it, and lasts until OnDisable destroys it.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>
/// Renders the effects on the "DistortionFX" layer over black at half size from a hidden camera;
/// the uber pass offsets the image by what they drew.
/// </summary>
public sealed class DistortionComponent : PostEffectComponentRenderTexture<DistortionModel>
{
    private static readonly int _DistortionTex = Shader.PropertyToID("_DistortionTex");
    private static readonly int _Distortion_Intensity = Shader.PropertyToID("_Distortion_Intensity");

    public Camera? cam;

    public override void Prepare(Material uberMaterial)
    {
        var ctx = context!;
        var t = ctx.renderTextureFactory!.Get(Math.Max(1, ctx.width / 2), Math.Max(1, ctx.height / 2));
        if (cam == null && ctx.camera != null)
        {
            var so = new SceneObject("__PostFX_Distortion_Cam");
            so.transform.SetParent(ctx.camera.transform, false);
            cam = so.AddComponent<Camera>();
            cam.CopyFrom(ctx.camera);
            cam.ResetWorldToCameraMatrix();
            // Drops any target taken over with the copy; Prepare sets its own for each render.
            cam.SetTargetBuffers(null, null);
            cam.targetTexture = null;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            cam.cullingMask = 1 << (LayerMask.NameToLayer("DistortionFX") & 31);
            // Keeps the engine from drawing this camera by itself; it draws when Prepare calls
            // Render.
            cam.enabled = false;
        }
        if (cam != null)
        {
            cam.targetTexture = t;
            cam.Render();
            // The texture belongs to the factory and goes back at the end of the chain, so the
            // camera must not keep it.
            cam.targetTexture = null;
        }
        uberMaterial.SetTexture(_DistortionTex, t);
        uberMaterial.SetFloat(_Distortion_Intensity, model!.settings.intensity);
        uberMaterial.EnableKeyword("DISTORTION");
    }

    public override void OnDisable()
    {
        if (cam != null)
            EngineUtils.Destroy(cam.sceneObject);
        cam = null;
    }
}
