using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Makes a flat surface show a mirror image: when a scene or preview camera is about to draw the plane,
/// a hidden mirrored copy of it with an oblique near plane renders the reflected layers at half
/// resolution into the plane's "_MainTex". Only from quality level 2; below it the plane is hidden and
/// everything is released, and it shows again once the level is back at 2 or more. <see cref="RenderReflection"/>
/// records the same image, seen turned over the plane rather than mirrored, into a camera's command buffer.
/// Main thread only.
/// </summary>
public sealed class ReflectivePlaneHelper : ScriptBehaviour
{
    private static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int LightColor0 = Shader.PropertyToID("_LightColor0");
    private static readonly int WorldSpaceLightPos0 = Shader.PropertyToID("_WorldSpaceLightPos0");
    private static readonly int TarnSpecCube0 = Shader.PropertyToID("tarn_SpecCube0");
    private static readonly int CustomSpecCube0 = Shader.PropertyToID("custom_SpecCube0");
    private static readonly int TarnMatrixV = Shader.PropertyToID("tarn_MatrixV");
    private static readonly int TarnMatrixVP = Shader.PropertyToID("tarn_MatrixVP");

    [SerializeField] public float clipPlaneOffset { get; set; } = 0.05f;

    [SerializeField] public int reflectLayers { get; set; } = -1;

    private int uiLayer;
    private RenderTexture? m_ReflectionTexture;
    // What the texture holds: the fingerprint of the render's inputs and the camera it was made for.
    private ulong m_RenderedSignature;
    private Camera? m_RenderedFor;
    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = [];
    private readonly Dictionary<Camera, ReflData> m_Reflections = [];
    private readonly List<Renderer> siblings = [];

    /// <summary>Every light under the plane's parent, inactive ones included; gathered when enabled.</summary>
    public Light[] lights { get; private set; } = [];

    /// <summary>The first reflection probe on a child of the parent, else of the grandparent; gathered when enabled.</summary>
    public ReflectionProbe? specProbe { get; private set; }
    private GameQualityChangedEvent? onQualityChanged;

    internal RenderTexture? reflectionTexture => m_ReflectionTexture;

    /// <summary>Mirrored renders made by the camera form so far.</summary>
    internal int RenderedFrames { get; private set; }

    internal Camera? ReflectionCameraOf(Camera cam) => m_ReflectionCameras.TryGetValue(cam, out var c) ? c : null;

    internal ReflData? ReflectionOf(Camera cam) => m_Reflections.TryGetValue(cam, out var d) ? d : null;

    protected override void OnEnable()
    {
        var parent = transform.parent;
        lights = parent is null ? [] : parent.GetComponentsInChildren<Light>(true);
        specProbe = FirstProbeAmongChildren(parent) ?? FirstProbeAmongChildren(parent?.parent);
        uiLayer = LayerMask.NameToLayer("UI");
        onQualityChanged ??= OnQualityChanged;
        GameQualitySettings.gameQualityChanged += onQualityChanged;
    }

    protected override void OnDisable()
    {
        if (onQualityChanged is not null)
            GameQualitySettings.gameQualityChanged -= onQualityChanged;
        Release();
    }

    private void OnQualityChanged(int newLevel, int oldLevel)
    {
        if (GetComponent<Renderer>() is not { } rd)
            return;
        if (newLevel < 2)
        {
            Release();
            rd.enabled = false;
        }
        else
        {
            rd.enabled = true;
        }
    }

    protected override void OnWillRenderObject() => RenderCamRefl();

    /// <summary>The mirrored render for the camera drawing now, when it is a scene or preview camera.</summary>
    public void RenderCamRefl()
    {
        var cam = Camera.current;
        if (cam == null)
            return;
        var camName = cam.sceneObject.name;
        if (camName != "PreviewCamera" && camName != "SceneCamera")
            return;
        var rd = GetComponent<Renderer>();
        var material = rd?.sharedMaterial;
        if (!isActiveAndEnabled || material == null)
            return;
        if (GameQualitySettings.qualityLevel < 2)
        {
            Release();
            rd!.enabled = false;
            return;
        }
        if (S.s_IsRendering)
            return;
        S.s_IsRendering = true;
        var so = sceneObject;
        var oldLayer = so.layer;
        var fog = RenderSettings.fog;
        var invert = GL.invertCulling;
        try
        {
            int w = cam.pixelWidth / 2, h = cam.pixelHeight / 2;
            if (m_ReflectionTexture == null || m_ReflectionTexture.width != w || m_ReflectionTexture.height != h)
            {
                EngineUtils.Destroy(m_ReflectionTexture);
                m_ReflectionTexture = new RenderTexture(Math.Max(1, w), Math.Max(1, h), 16) { name = "__PlaneReflection" + GetInstanceID() };
            }
            if (!m_ReflectionCameras.TryGetValue(cam, out var refl) || refl == null)
            {
                var go = new SceneObject("PlaneReflCam for " + camName);
                go.transform.SetParent(transform, false);
                refl = go.AddComponent<Camera>();
                go.AddComponent<Skybox>();
                refl.enabled = false;
                m_ReflectionCameras[cam] = refl;
            }
            CopySettings(cam, refl);

            var p = transform.position;
            var n = transform.up;
            var plane = new Vector4(n.x, n.y, n.z, -Vector3.Dot(n, p) - clipPlaneOffset);
            var view = cam.worldToCameraMatrix * ReflectionMatrix(plane);
            refl.worldToCameraMatrix = view;
            refl.cullingMatrix = cam.projectionMatrix * cam.worldToCameraMatrix;
            refl.projectionMatrix = cam.CalculateObliqueMatrix(CameraSpacePlane(view, p, n, clipPlaneOffset));
            so.layer = uiLayer & 31;
            refl.cullingMask = reflectLayers;
            refl.targetTexture = m_ReflectionTexture;
            GL.invertCulling = !invert;
            RenderSettings.fog = false;
            // The texture still holds this camera's reflection when nothing it reads has changed since.
            var signature = refl.RenderSignature();
            if (signature == 0 || signature != m_RenderedSignature || !ReferenceEquals(m_RenderedFor, cam))
            {
                m_ReflectionTexture.DiscardContents();
                FrameProfile.Begin("reflection", so.name);
                refl.Render();
                FrameProfile.End();
                m_RenderedSignature = signature;
                m_RenderedFor = cam;
                RenderedFrames++;
            }
            material.SetTexture(_MainTex, m_ReflectionTexture);
        }
        finally
        {
            RenderSettings.fog = fog;
            GL.invertCulling = invert;
            so.layer = oldLayer;
            S.s_IsRendering = false;
        }
    }

    private static ReflectionProbe? FirstProbeAmongChildren(Transform? t)
    {
        if (t is null)
            return null;
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).GetComponent<ReflectionProbe>() is { } probe)
                return probe;
        }
        return null;
    }

    /// <summary>
    /// Records the plane's reflection for <paramref name="cam"/>: the renderers under the plane's parent seen from
    /// the camera turned half round a line in the plane (which keeps their winding), into a half-size target that
    /// becomes the material's "_MainTex". Without <paramref name="cmdBuf"/> the camera's own buffer of this plane is
    /// cleared and refilled (made and attached before the opaque pass the first time); a given buffer is appended to.
    /// </summary>
    public void RenderReflection(Camera? cam, CommandBuffer? cmdBuf)
    {
        if (cam == null)
            return;
        var rd = GetComponent<Renderer>();
        var material = rd?.sharedMaterial;
        if (!isActiveAndEnabled || material == null)
            return;
        if (GameQualitySettings.qualityLevel < 2)
        {
            rd!.enabled = false;
            Release();
            return;
        }

        var p = transform.position;
        var n = transform.up;
        var plane = new Vector4(n.x, n.y, n.z, -Vector3.Dot(n, p) - clipPlaneOffset);
        var view = cam.worldToCameraMatrix * TurnOverMatrix(plane, cam.transform.position, cam.transform.forward);
        var viewProjection = GL.GetGPUProjectionMatrix(cam.projectionMatrix, true) * view;

        if (!m_Reflections.TryGetValue(cam, out var data))
        {
            data = new ReflData();
            m_Reflections[cam] = data;
        }
        var buffer = cmdBuf;
        if (buffer is null)
        {
            if (data.cmdBuf is null)
            {
                data.cmdBuf = new CommandBuffer { name = "PlaneReflection" };
                cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, data.cmdBuf);
            }
            buffer = data.cmdBuf;
            buffer.Clear();
        }
        int w = cam.pixelWidth / 2, h = cam.pixelHeight / 2;
        if (data.rt == null || data.rt.width != w || data.rt.height != h)
        {
            EngineUtils.Destroy(data.rt);
            // The engine has one colour format; a camera that allows HDR gets it too.
            data.rt = new RenderTexture(Math.Max(1, w), Math.Max(1, h), 16, RenderTextureFormat.Default) { name = "__PlaneReflection" + GetInstanceID() };
        }

        for (var i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            if (light == null || light.type != LightType.Directional)
                continue;
            var c = light.color * light.intensity;
            buffer.SetGlobalVector(LightColor0, new Vector4(ToLinear(c.r), ToLinear(c.g), ToLinear(c.b), c.a));
            var f = -light.transform.forward;
            buffer.SetGlobalVector(WorldSpaceLightPos0, new Vector4(f.x, f.y, f.z, 0f));
            break;
        }
        if (specProbe != null)
        {
            buffer.SetGlobalTexture(TarnSpecCube0, specProbe.texture);
            buffer.SetGlobalTexture(CustomSpecCube0, specProbe.texture);
        }
        buffer.SetRenderTarget(data.rt);
        buffer.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 0f));
        buffer.SetGlobalMatrix(TarnMatrixV, view);
        buffer.SetGlobalMatrix(TarnMatrixVP, viewProjection);
        GatherSiblings(rd!);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < siblings.Count; i++)
            {
                var r = siblings[i];
                if ((r.sharedMaterial!.renderQueue <= 2200) != (pass == 0))
                    continue;
                var own = r.materials;
                for (var m = 0; m < own.Length; m++)
                {
                    if (own[m] is not { } mat)
                        continue;
                    if (mat.shader.name.Contains("CharacterMatCap", StringComparison.Ordinal))
                        mat.EnableKeyword("_CUSTOMCUBE_ON");
                    buffer.DrawRenderer(r, mat, 0, 0);
                }
            }
        }
        buffer.SetGlobalMatrix(TarnMatrixV, cam.worldToCameraMatrix);
        buffer.SetGlobalMatrix(TarnMatrixVP, cam.projectionMatrix * cam.worldToCameraMatrix);
        buffer.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        data.rt.DiscardContents();
        material.SetTexture(_MainTex, data.rt);
    }

    /// <summary>The active renderers with materials under the parent, in hierarchy order, this plane's own left out.</summary>
    private void GatherSiblings(Renderer own)
    {
        siblings.Clear();
        var parent = transform.parent;
        if (parent is null)
            return;
        parent.sceneObject.GetComponentsInChildren(false, siblings);
        var kept = 0;
        for (var i = 0; i < siblings.Count; i++)
        {
            var r = siblings[i];
            if (!ReferenceEquals(r, own) && r.enabled && r.sharedMaterial != null)
                siblings[kept++] = r;
        }
        siblings.RemoveRange(kept, siblings.Count - kept);
    }

    /// <summary>
    /// The half turn about the line through the camera's foot on the plane along its forward laid into the plane:
    /// it takes the scene over to the other side of the plane without mirroring it.
    /// </summary>
    internal static Matrix4x4 TurnOverMatrix(Vector4 plane, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var n = new Vector3(plane.x, plane.y, plane.z);
        var axis = cameraForward - (n * Vector3.Dot(cameraForward, n));
        float ax = MathF.Abs(n.x), ay = MathF.Abs(n.y), az = MathF.Abs(n.z);
        var onPlane = ax >= ay && ax >= az ? new Vector3(-plane.w / n.x, 0f, 0f)
            : ay >= az ? new Vector3(0f, -plane.w / n.y, 0f)
            : new Vector3(0f, 0f, -plane.w / n.z);
        var pivot = cameraPosition - (n * Vector3.Dot(cameraPosition - onPlane, n));
        var u = axis.normalized;
        var m = Matrix4x4.identity;
        m.m00 = (2f * u.x * u.x) - 1f;
        m.m01 = 2f * u.x * u.y;
        m.m02 = 2f * u.x * u.z;
        m.m10 = 2f * u.y * u.x;
        m.m11 = (2f * u.y * u.y) - 1f;
        m.m12 = 2f * u.y * u.z;
        m.m20 = 2f * u.z * u.x;
        m.m21 = 2f * u.z * u.y;
        m.m22 = (2f * u.z * u.z) - 1f;
        var t = pivot - m.MultiplyVector(pivot);
        m.m03 = t.x;
        m.m13 = t.y;
        m.m23 = t.z;
        return m;
    }

    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static void CopySettings(Camera src, Camera dst)
    {
        var sky = dst.sceneObject.GetComponent<Skybox>();
        if (src.clearFlags == CameraClearFlags.Skybox)
        {
            dst.clearFlags = CameraClearFlags.Skybox;
            var srcSky = src.sceneObject.GetComponent<Skybox>();
            if (sky != null)
            {
                if (srcSky != null && srcSky.material != null)
                {
                    sky.enabled = true;
                    sky.material = srcSky.material;
                }
                else
                {
                    sky.enabled = false;
                }
            }
        }
        else if (src.clearFlags == CameraClearFlags.SolidColor)
        {
            dst.clearFlags = CameraClearFlags.SolidColor;
            dst.backgroundColor = src.backgroundColor;
        }
        else
        {
            dst.clearFlags = CameraClearFlags.SolidColor;
            dst.backgroundColor = new Color(0f, 0f, 0f, 0f);
        }
        dst.farClipPlane = src.farClipPlane;
        dst.nearClipPlane = src.nearClipPlane;
        dst.aspect = src.aspect;
        dst.fieldOfView = src.fieldOfView;
        dst.orthographic = src.orthographic;
        dst.orthographicSize = src.orthographicSize;
    }

    /// <summary>The mirror in the plane (a, b, c, d) with a unit normal.</summary>
    internal static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float a = plane.x, b = plane.y, c = plane.z, d = plane.w;
        var m = Matrix4x4.identity;
        m.m00 = 1f - (2f * a * a);
        m.m01 = -2f * a * b;
        m.m02 = -2f * a * c;
        m.m03 = -2f * a * d;
        m.m10 = -2f * b * a;
        m.m11 = 1f - (2f * b * b);
        m.m12 = -2f * b * c;
        m.m13 = -2f * b * d;
        m.m20 = -2f * c * a;
        m.m21 = -2f * c * b;
        m.m22 = 1f - (2f * c * c);
        m.m23 = -2f * c * d;
        m.m30 = 0f;
        m.m31 = 0f;
        m.m32 = 0f;
        m.m33 = 1f;
        return m;
    }

    /// <summary>The clip plane through the offset surface point, in the camera space of <paramref name="view"/>.</summary>
    internal static Vector4 CameraSpacePlane(Matrix4x4 view, Vector3 p, Vector3 n, float offset)
    {
        var q = p + (n * offset);
        var cq = view.MultiplyPoint(q);
        var cn = view.MultiplyVector(n).normalized;
        return new Vector4(cn.x, cn.y, cn.z, -Vector3.Dot(cq, cn));
    }

    /// <summary>Frees the textures, the command buffers and the reflection cameras.</summary>
    public void Release()
    {
        foreach (var (cam, data) in m_Reflections)
        {
            if (cam != null && data.cmdBuf is not null)
                cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, data.cmdBuf);
            EngineUtils.Destroy(data.rt);
        }
        m_Reflections.Clear();
        EngineUtils.Destroy(m_ReflectionTexture);
        m_ReflectionTexture = null;
        m_RenderedFor = null;
        foreach (var c in m_ReflectionCameras.Values)
        {
            if (c != null)
                EngineUtils.Destroy(c.sceneObject);
        }
        m_ReflectionCameras.Clear();
    }

    private static RenderingState S => Quarnel.ClientWorld.Current.Get(static () => new RenderingState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class RenderingState
    {
        public bool s_IsRendering;
    }
}
