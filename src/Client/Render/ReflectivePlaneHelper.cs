using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Makes a flat surface show a mirror image: when a scene or preview camera is about to draw the plane,
/// a hidden mirrored copy of it with an oblique near plane renders the reflected layers at half
/// resolution into the plane's "_MainTex". Only from quality level 2; below it the plane is hidden and
/// everything is released, and it shows again once the level is back at 2 or more. Main thread only.
/// </summary>
public sealed class ReflectivePlaneHelper : ScriptBehaviour
{
    private static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    private static bool s_IsRendering;

    [SerializeField] public float clipPlaneOffset { get; set; } = 0.05f;

    [SerializeField] public int reflectLayers { get; set; } = -1;

    private int uiLayer;
    private RenderTexture? m_ReflectionTexture;
    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = [];
    private GameQualityChangedEvent? onQualityChanged;

    internal RenderTexture? reflectionTexture => m_ReflectionTexture;

    internal Camera? ReflectionCameraOf(Camera cam) => m_ReflectionCameras.TryGetValue(cam, out var c) ? c : null;

    protected override void OnEnable()
    {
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
        if (s_IsRendering)
            return;
        s_IsRendering = true;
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
            m_ReflectionTexture.DiscardContents();
            refl.Render();
            material.SetTexture(_MainTex, m_ReflectionTexture);
        }
        finally
        {
            RenderSettings.fog = fog;
            GL.invertCulling = invert;
            so.layer = oldLayer;
            s_IsRendering = false;
        }
    }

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

    /// <summary>Frees the texture and the reflection cameras.</summary>
    public void Release()
    {
        EngineUtils.Destroy(m_ReflectionTexture);
        m_ReflectionTexture = null;
        foreach (var c in m_ReflectionCameras.Values)
        {
            if (c != null)
                EngineUtils.Destroy(c.sceneObject);
        }
        m_ReflectionCameras.Clear();
    }
}
