/*
 * Renders the main camera once into a temporary texture, processes that into a texture this
 * component owns, and shows it in BgImage. The capturing Do methods check for a camera and an
 * image, then go through CaptureAndProcess, which takes the size rule and the copy or blur step as
 * delegates; CaptureScreenShot instead reads the finished screen in a routine. PrepareTexture
 * creates or reuses the owned texture, and CleanUp drops it with any running fade and pending
 * screenshot. An image must be set before a capture, since without one nothing is rendered.
 */
using System.Collections;
using Quarnel;
using Quarnel.UI;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskUtils;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework;

/// <summary>
/// Gives a window a picture of the game scene as its background: the main camera rendered once into a
/// texture, blurred or raw, shown in a raw image; fades, a posed capture, a copy of the finished screen,
/// and a report to the window's script when the device loses the texture. Main thread only.
/// </summary>
[LuaClass]
public sealed class SceneCaptureBg : ScriptBehaviour
{
    public delegate void GetRTSize(RawImage image, ref int width, ref int height);

    public delegate void ProcessRT(RenderTexture source, RenderTexture destination);

    private static readonly int _BlurWeight = Shader.PropertyToID("_BlurWeight");
    private static readonly int _BlurOffset = Shader.PropertyToID("_BlurOffset");

    [LuaIgnore]
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string blurShaderName = "Hidden/VeskShader/ImageEffect/GaussianBlur";

    private RenderTexture? renderTexture;
    /// <summary>
    /// Holds a usable tween only while hasFade is true, so KillFade tests that flag before touching
    /// it.
    /// </summary>
    private Tween fadeTweener;
    private bool hasFade;
    private Routine? coScreenShot;
    /// <summary>
    /// Whether LateUpdate last saw the texture created; a loss is the change from true to false, so
    /// a new texture has to start at false.
    /// </summary>
    private bool lastRTCreated;
    private Vector4 blurWeight = new(1f, 1f, 1f, 1f);
    private Vector4 blurOffset = new(1f, 1f, 1f, 1f);
    private readonly GetRTSize getBlurSize = GetBlurSize;
    private readonly GetRTSize getCaptureSize = GetCaptureSize;
    private readonly ProcessRT gausianBlur;
    private readonly ProcessRT rawCapture = RawCapture;

    /// <summary>
    /// Assigned here because a field initializer cannot refer to an instance method; the other
    /// three delegates point at static ones.
    /// </summary>
    public SceneCaptureBg() => gausianBlur = GausianBlur;

    /// <summary>Where the capture is shown; writing it does not clean up.</summary>
    public RawImage? BgImage { get; set; }

    public bool notifyRTInvalid { get; set; }

    /// <summary>Blur strength (standard deviation in texels of the half-size image); raised to 0.01 when smaller.</summary>
    public float GaussianTheta { get; set; } = 2f;

    /// <summary>Above 0, the field of view of capture renders.</summary>
    public float OverrideFoV { get; set; }

    /// <summary>Focus captures leave out the layers "NPC", "Player" and "Effect".</summary>
    public bool HideEntities { get; set; } = true;

    [LuaIgnore]
    public RenderTexture? captureTexture => renderTexture;

    [LuaIgnore]
    public Vector4 BlurWeight => blurWeight;

    [LuaIgnore]
    public Vector4 BlurOffset => blurOffset;

    /// <summary>
    /// CleanUp acts on BgImage, so it runs before the assignment; afterwards, the old image would
    /// be left holding a destroyed texture. The new image stays disabled until a capture shows it.
    /// </summary>
    public void SetBgImage(RawImage? image)
    {
        CleanUp();
        BgImage = image;
        if (image != null)
            image.enabled = false;
    }

    public void ClearCapture() => CleanUp();

    public void DoCaptureAndBlur()
    {
        if (CaptureCamera() is not { } cam || BgImage == null)
            return;
        CaptureAndProcess(cam, getBlurSize, gausianBlur);
        ShowWhite();
    }

    public void DoFocusCaptureAndBlur(Transform? target, Vector3 offset, Vector3 rotation)
    {
        if (target == null || CaptureCamera() is not { } cam || BgImage == null)
            return;
        var mask = cam.cullingMask;
        if (HideEntities)
            cam.cullingMask &= ~(Bit("NPC") | Bit("Player") | Bit("Effect"));
        // With zero rotation the camera looks along the target's backward axis: offset (0, 1, 2)
        // puts it one unit up and two in front of an unscaled target, facing back towards it.
        var position = target.TransformPoint(offset);
        var direction = target.rotation * Quaternion.Euler(rotation) * new Vector3(0f, 0f, -1f);
        try
        {
            PosedCapture(cam, position, direction);
        }
        finally
        {
            cam.cullingMask = mask;
        }
    }

    private void PosedCapture(Camera cam, Vector3 position, Vector3 direction)
    {
        // The main camera itself is moved, so its pose is kept here and put back in the finally
        // block, even when the render throws.
        var t = cam.transform;
        var oldPosition = t.position;
        var oldRotation = t.rotation;
        t.position = position;
        t.rotation = Quaternion.LookRotation(direction, Vector3.up);
        try
        {
            CaptureAndProcess(cam, getBlurSize, gausianBlur);
            ShowWhite();
        }
        finally
        {
            t.position = oldPosition;
            t.rotation = oldRotation;
        }
    }

    public void DoCapture()
    {
        if (CaptureCamera() is not { } cam || BgImage == null)
            return;
        CaptureAndProcess(cam, getCaptureSize, rawCapture);
        BgImage.enabled = true;
    }

    public void DoCaptureAndFadeOut(float fadeTime, LuaFunctionRef? callback)
    {
        if (CaptureCamera() is not { } cam || BgImage == null)
        {
            // Nothing to fade: the caller's continuation still runs.
            callback?.Call();
            return;
        }
        CaptureAndProcess(cam, getCaptureSize, rawCapture);
        var image = BgImage;
        image.enabled = true;
        // The old fade is killed before the colour is set, so whatever it leaves on the image is
        // overwritten and the new fade starts from white.
        KillFade();
        image.color = Color.white;
        var duration = fadeTime <= 0f ? 0.3f : fadeTime;
        StartFade(Tweens.To(() => image.color, c => image.color = c, Color.black, duration), callback);
    }

    public void DoCaptureAndBlendOut(float fadeTime, LuaFunctionRef? callback)
    {
        if (CaptureCamera() is not { } cam || BgImage == null)
        {
            callback?.Call();
            return;
        }
        CaptureAndProcess(cam, getCaptureSize, rawCapture);
        BgImage.enabled = true;
        BlendOut(fadeTime, callback);
    }

    public void DoBlendOut(float fadeTime, LuaFunctionRef? callback)
    {
        if (BgImage == null)
        {
            callback?.Call();
            return;
        }
        BlendOut(fadeTime, callback);
    }

    /// <summary>
    /// Holds the picture for half the time, then fades its alpha to zero: fadeTime 1 gives a 0.5
    /// delay and a 0.5 fade, and zero or less gives 0.15 for each. The tween keeps the image it
    /// began with, even if BgImage changes.
    /// </summary>
    private void BlendOut(float fadeTime, LuaFunctionRef? callback)
    {
        var image = BgImage!;
        KillFade();
        image.color = Color.white;
        var t = fadeTime <= 0f ? 0.15f : fadeTime / 2f;
        StartFade(Tweens.Value(1f, 0f, t, a =>
        {
            var c = image.color;
            c.a = a;
            image.color = c;
        }).SetDelay(t).SetEase(Ease.InOutSine), callback);
    }

    /// <summary>
    /// The flag is cleared before the callback runs, so a callback that starts another fade finds
    /// no old one to kill and keeps its own hasFade.
    /// </summary>
    private void StartFade(Tween tween, LuaFunctionRef? callback)
    {
        fadeTweener = tween.OnComplete(() =>
        {
            hasFade = false;
            callback?.Call();
        });
        hasFade = true;
    }

    private void KillFade()
    {
        if (!hasFade)
            return;
        hasFade = false;
        fadeTweener.Kill(true);
    }

    /// <summary>
    /// Only one screenshot can be pending: a second request stops the first, whose callback then
    /// does not run.
    /// </summary>
    public void CaptureScreenShot(int width, int height, LuaFunctionRef? callback)
    {
        if (coScreenShot is not null)
            StopRoutine(coScreenShot);
        coScreenShot = StartRoutine(ScreenShot(width, height, callback));
    }

    private IEnumerator ScreenShot(int width, int height, LuaFunctionRef? callback)
    {
        yield return Yielders.EndOfFrame;
        // Cleared before the callback, so a callback that asks for another screenshot does not
        // lose the handle of the new routine.
        coScreenShot = null;
        if (BgImage != null)
        {
            if (width == 0 && height == 0)
            {
                width = Screen.width;
                height = Screen.height;
            }
            if (PrepareTexture(width, height))
            {
                var screen = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
                var previous = RenderTexture.active;
                // With no active render texture, ReadPixels reads the screen, which is complete
                // only because the routine waited for the end of the frame.
                RenderTexture.active = null;
                screen.ReadPixels(new Rect(0, 0, screen.width, screen.height), 0, 0);
                screen.Apply();
                RenderTexture.active = previous;
                if (BlurMaterial() is { } m)
                    Graphics.Blit(screen, renderTexture, m, 2);
                else
                    Graphics.Blit(screen, renderTexture);
                EngineUtils.Destroy(screen);
                ShowWhite();
            }
        }
        callback?.Call();
    }

    /// <summary>
    /// Writes the capture as a PNG at <paramref name="path"/>, relative to the capture folder of the
    /// persistent data; false without a capture or for a path that may not be written.
    /// </summary>
    public bool DumpToFile(string path)
    {
        if (renderTexture == null)
            return false;
        if (CaptureFilePath.Resolve(path, out var reason) is not { } full)
        {
            Debug.LogWarning($"SceneCaptureBg.DumpToFile: {reason}: {path}");
            return false;
        }
        var readable = new Texture2D(renderTexture.width, renderTexture.height);
        var previous = RenderTexture.active;
        RenderTexture.active = renderTexture;
        readable.ReadPixels(new Rect(0, 0, renderTexture.width, renderTexture.height), 0, 0);
        RenderTexture.active = previous;
        // File and access errors become a warning and false; other exceptions reach the caller,
        // and the temporary texture is destroyed either way.
        try
        {
            CaptureFilePath.WriteAtomically(full, readable.EncodeToPNG());
        }
        catch (IOException e)
        {
            Debug.LogWarning($"SceneCaptureBg.DumpToFile: {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogWarning($"SceneCaptureBg.DumpToFile: {e.Message}");
            return false;
        }
        finally
        {
            EngineUtils.Destroy(readable);
        }
        return true;
    }

    protected override void OnDisable() => CleanUp();

    protected override void LateUpdate()
    {
        if (!notifyRTInvalid)
            return;
        if (renderTexture == null)
        {
            lastRTCreated = false;
            return;
        }
        var created = renderTexture.IsCreated();
        if (created || !lastRTCreated)
        {
            lastRTCreated = created;
            return;
        }
        // Reached only by a texture that was seen created and no longer is. lastRTCreated stays
        // true here, so the call repeats in each LateUpdate until the texture is created again or
        // removed.
        EngineUtils.GetComponentInParent<UIController>(sceneObject, true, true)?.CallLuaFunc("onRTInvalid");
    }

    /// <summary>
    /// Can be called repeatedly, as each resource is tested before it is let go. A pending
    /// screenshot is stopped without its callback.
    /// </summary>
    private void CleanUp()
    {
        lastRTCreated = false;
        if (BgImage != null)
        {
            BgImage.enabled = false;
            BgImage.texture = null;
        }
        if (renderTexture != null)
        {
            renderTexture.Release();
            EngineUtils.Destroy(renderTexture);
            renderTexture = null;
        }
        KillFade();
        if (coScreenShot is not null)
        {
            StopRoutine(coScreenShot);
            coScreenShot = null;
        }
    }

    private void ShowWhite()
    {
        BgImage!.color = Color.white;
        BgImage.enabled = true;
    }

    private static Camera? CaptureCamera() => VeskCameraManager.GetMainCamera() ?? Camera.main;

    private static int Bit(string layer) => 1 << (LayerMask.NameToLayer(layer) & 31);

    /// <summary>
    /// Returns false only without an image. A texture of the same size is reused; going from a 1920
    /// by 1080 raw capture to a 960 by 540 blur replaces it.
    /// </summary>
    private bool PrepareTexture(int width, int height)
    {
        if (BgImage == null)
        {
            EngineUtils.Destroy(renderTexture);
            renderTexture = null;
            return false;
        }
        if (renderTexture != null && (renderTexture.width != width || renderTexture.height != height))
        {
            EngineUtils.Destroy(renderTexture);
            renderTexture = null;
        }
        if (renderTexture == null)
        {
            lastRTCreated = false;
            renderTexture = new RenderTexture(Math.Max(1, width), Math.Max(1, height), 0) { name = "__SceneCapture" + GetInstanceID() };
            // Assigned only on creation, so a change of image relies on SetBgImage having dropped
            // the old texture first.
            BgImage.texture = renderTexture;
        }
        return true;
    }

    private void CaptureAndProcess(Camera cam, GetRTSize size, ProcessRT process)
    {
        int w = Screen.width, h = Screen.height;
        size(BgImage!, ref w, ref h);
        if (!PrepareTexture(w, h))
            return;
        var temp = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h), 24);
        var fov = cam.fieldOfView;
        var background = cam.backgroundColor;
        var target = cam.targetTexture;
        if (OverrideFoV > 0f)
            cam.fieldOfView = OverrideFoV;
        var opaque = background;
        opaque.a = 1f;
        cam.backgroundColor = opaque;
        var pp = cam.sceneObject.GetComponent<PostEffectBehaviour>();
        var withPost = pp != null && pp.enabled;
        FrameProfile.Begin("capture", sceneObject.name);
        try
        {
            // A camera with an enabled PostEffectBehaviour receives the temporary through targetRT
            // and SetupCamRT; any other gets it as its own target.
            if (withPost)
            {
                cam.targetTexture = null;
                pp!.targetRT = temp;
                pp.SetupCamRT();
            }
            else
            {
                cam.targetTexture = temp;
            }
            cam.Render();
        }
        finally
        {
            FrameProfile.End();
            if (withPost)
                pp!.targetRT = null;
            else
                cam.targetTexture = target;
            cam.fieldOfView = fov;
            cam.backgroundColor = background;
        }
        renderTexture!.DiscardContents();
        process(temp, renderTexture);
        RenderTexture.ReleaseTemporary(temp);
    }

    /// <summary>
    /// Leaves a quarter of the pixels to blur: 1920 by 1080 becomes 960 by 540. A side of 1 becomes
    /// 0, which is raised to 1 when the textures are made.
    /// </summary>
    private static void GetBlurSize(RawImage image, ref int width, ref int height)
    {
        width /= 2;
        height /= 2;
    }

    private static void GetCaptureSize(RawImage image, ref int width, ref int height)
    {
    }

    /// <summary>
    /// Reuses the client world's material while it is alive, so a later change of blurShaderName
    /// has no effect until then. A missing shader gives null, which is not cached: the search
    /// repeats on the next call, and callers fall back to a plain Blit.
    /// </summary>
    private static Material? BlurMaterial()
    {
        if (S.blurMaterial is { } m && m)
            return m;
        var shader = Shader.Find(blurShaderName);
        if (shader == null)
            return null;
        S.blurMaterial = new Material(shader) { name = "SceneCaptureBlur" };
        return S.blurMaterial;
    }

    private void GausianBlur(RenderTexture source, RenderTexture destination)
    {
        CalcBlurParams();
        if (BlurMaterial() is not { } m)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // Set before each blur because instances in the same client world share the material and
        // may differ in GaussianTheta.
        m.SetVector(_BlurWeight, blurWeight);
        m.SetVector(_BlurOffset, blurOffset);
        var temp = RenderTexture.GetTemporary(destination.width, destination.height, 0);
        // The blur is split into one pass per direction, so the second pass needs the first one's
        // result in a texture other than its destination.
        Graphics.Blit(source, temp, m, 0);
        Graphics.Blit(temp, destination, m, 1);
        RenderTexture.ReleaseTemporary(temp);
    }

    private static void RawCapture(RenderTexture source, RenderTexture destination)
    {
        if (BlurMaterial() is { } m)
            Graphics.Blit(source, destination, m, 2);
        else
            Graphics.Blit(source, destination);
    }

    /// <summary>Nine Gaussian taps folded into five linear reads per direction.</summary>
    internal void CalcBlurParams()
    {
        if (GaussianTheta < 0.01f)
            GaussianTheta = 0.01f;
        var theta = GaussianTheta;
        Span<float> g = stackalloc float[5];
        for (var x = 0; x < 5; x++)
            g[x] = MathF.Exp(-(x * x) / (2f * theta * theta)) / MathF.Sqrt(6.2831855f * theta * theta);
        // The centre tap counts once and the other four twice, once for each side, so the weights
        // add up to 1 after the division and brightness is kept.
        var s = (2f * (g[0] + g[1] + g[2] + g[3] + g[4])) - g[0];
        for (var x = 0; x < 5; x++)
            g[x] /= s;
        // One linear read between two texels blends both, so each pair needs only its summed
        // weight and a weighted mean position. Theta 2 gives weights of about 0.204, 0.304 and
        // 0.094 at offsets 0, 1.41 and 3.29.
        blurWeight = new Vector4(g[0], g[1] + g[2], g[3] + g[4], 0f);
        // At theta 0.01 the side weights underflow to 0; the test then gives offset 0 instead of
        // dividing 0 by 0.
        var o1 = g[1] + g[2] > 0f ? (g[1] + (2f * g[2])) / (g[1] + g[2]) : 0f;
        var o2 = g[3] + g[4] > 0f ? ((3f * g[3]) + (4f * g[4])) / (g[3] + g[4]) : 0f;
        blurOffset = new Vector4(0f, o1, o2, 0f);
    }

    private static BlurState S => Quarnel.ClientWorld.Current.Get(static () => new BlurState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class BlurState
    {
        public Material? blurMaterial;
    }
}
