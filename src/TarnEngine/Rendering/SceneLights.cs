namespace TarnEngine.Rendering;

/// <summary>Picks the lights of one camera render and what each object receives from them.</summary>
internal static class SceneLights
{
    private static SceneLightState S => EngineWorld.Current.State<SceneLightState>();


    /// <summary>The main directional light of the render in progress, or null.</summary>
    internal static Light? main
    {
        get => S.main;
        private set => S.main = value;
    }

    /// <summary>
    /// The brightest enabled directional light whose object is on a layer of <paramref name="cameraMask"/>:
    /// each camera has its own main light, so a window's light lights only the camera that renders its layer.
    /// </summary>
    internal static Light? FindMain(int cameraMask)
    {
        Light? best = null;
        var lights = Light.enabledLights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional && l.isLighting && (cameraMask & (1 << l.sceneObject.layer)) != 0
                && (best is null || l.intensity > best.intensity))
                best = l;
        }
        return best;
    }

    /// <summary>Fills the light values of a camera render; the point lights nearest the eye win the slots.</summary>
    internal static void Collect(ref CameraConstants c, Vector3 eye, int cameraMask)
    {
        S.renderEye = eye;
        S.main = FindMain(cameraMask);
        if (S.main is { } m)
        {
            var k = m.intensity;
            c.lightColor = new Vector4(m.color.r * k, m.color.g * k, m.color.b * k, 1f);
            var toLight = -m.transform.forward;
            c.lightDirection = new Vector4(toLight.x, toLight.y, toLight.z, 0f);
        }
        else
        {
            c.lightColor = default;
            c.lightDirection = default;
        }
        System.Array.Clear(S.Points);
        var slots = System.Math.Clamp(QualitySettings.pixelLightCount, 0, S.Points.Length);
        var lights = Light.enabledLights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || !l.isLighting || l.range <= 0f)
                continue;
            var d = (l.transform.position - eye).sqrMagnitude;
            // A free slot, else the farthest light if this one is nearer.
            var slot = -1;
            var farthest = -1f;
            for (var s = 0; s < slots; s++)
            {
                if (S.Points[s] is not { } q)
                {
                    slot = s;
                    break;
                }
                var qd = (q.transform.position - eye).sqrMagnitude;
                if (qd > d && qd > farthest)
                {
                    farthest = qd;
                    slot = s;
                }
            }
            if (slot >= 0)
                S.Points[slot] = l;
        }
        for (var s = 0; s < S.Points.Length; s++)
        {
            if (S.Points[s] is { } p)
            {
                var pos = p.transform.position;
                S.PointPositions[s] = new Vector4(pos.x, pos.y, pos.z, p.range);
                S.PointColors[s] = new Vector4(p.color.r * p.intensity, p.color.g * p.intensity, p.color.b * p.intensity, 1f);
            }
            else
            {
                S.PointPositions[s] = new Vector4(0f, 0f, 0f, 1f);
                S.PointColors[s] = default;
            }
        }
        c.pointPositions = S.PointPositions;
        c.pointColors = S.PointColors;
    }


    /// <summary>True when <paramref name="bounds"/> lie farther from <paramref name="eye"/> than the quality's shadow distance.</summary>
    internal static bool BeyondShadowDistance(in Bounds bounds, Vector3 eye)
    {
        var d = QualitySettings.shadowDistance;
        return bounds.SqrDistance(eye) > d * d;
    }

    /// <summary>"u_objectLight" of an object on <paramref name="layer"/> with world bounds <paramref name="bounds"/>.</summary>
    internal static Vector4 ForObject(int layer, bool receiveShadows, in Bounds bounds)
    {
        receiveShadows = receiveShadows && !BeyondShadowDistance(bounds, S.renderEye);
        var bit = 1 << (layer & 31);
        var mainOn = S.main is { } m && (m.cullingMask & bit) != 0 ? 1f : 0f;
        var mask = 0;
        for (var s = 0; s < S.Points.Length; s++)
        {
            if (S.Points[s] is { } p && (p.cullingMask & bit) != 0 && bounds.SqrDistance(p.transform.position) < p.range * p.range)
                mask |= 1 << s;
        }
        return new Vector4(mainOn, receiveShadows ? 1f : 0f, mask, 0f);
    }
}
