/*
 * Generates the text of four related shaders from one GLSL template, so an edit to the lighting in
 * Body reaches all of them. They differ in name, queue tags and render state, which Source fills
 * in. All pairs each name with its finished text; Shader parses those pairs into its built-in
 * list, where Shader.Find can then find them. Name maps a material's two flags to the matching
 * shader name. Optional features such as maps, skinning and alpha testing are keywords inside the
 * template, not further shaders.
 */
namespace TarnEngine;

/// <summary>
/// The built-in lit shader of imported models, in four render states: opaque or blended, culled or
/// double-sided. Shading approximates metallic-roughness lighting: Lambert diffuse of the base colour's
/// non-metal part plus a normalised Blinn-Phong highlight whose sharpness follows roughness and whose
/// colour follows metallic, from the main light (shadowed) and the point lights, over the scene's
/// hemisphere ambient scaled by occlusion; emission adds on top; fog and the day-night tint apply as
/// in the scene's own lit shader.
/// </summary>
internal static class ModelShaders
{
    /// <summary>
    /// Used both as the name to look up and as the text of the "// shader:" header, so the two stay
    /// equal through the constant. This variant writes depth and skips back faces. Alpha-tested
    /// materials can use it too: the _ALPHATEST_ON keyword discards pixels below _Cutoff and sets
    /// the alpha of the rest to 1.
    /// </summary>
    public const string Opaque = "Tarn/Model";
    /// <summary>
    /// With culling off, back faces reach the fragment stage, which turns the normal round when
    /// gl_FrontFacing is false. Without that flip the inner side of a surface would be lit as if
    /// seen from outside.
    /// </summary>
    public const string DoubleSided = "Tarn/Model DoubleSided";
    /// <summary>
    /// Leaves depth unwritten, so a see-through surface does not hide what is drawn behind it
    /// later. The base alpha weights the result: at 0.25 the pixel is a quarter this surface and
    /// three quarters what was there before.
    /// </summary>
    public const string Blend = "Tarn/Model Blend";
    /// <summary>
    /// Both faces blend over what is already drawn, so a closed shell with alpha 0.5 lets a quarter
    /// of the background through its two layers (0.5 * 0.5).
    /// </summary>
    public const string BlendDoubleSided = "Tarn/Model Blend DoubleSided";

    /// <summary>
    /// The inner choice belongs to the blend test before it: Name(true, false) gives Blend and
    /// Name(false, true) gives DoubleSided. Each of the four results has an entry in All, so a name
    /// from here can be found among the built-in shaders. A new variant needs both a branch here
    /// and an entry there.
    /// </summary>
    public static string Name(bool blend, bool doubleSided) =>
        blend ? doubleSided ? BlendDoubleSided : Blend : doubleSided ? DoubleSided : Opaque;

    /// <summary>
    /// The texts are built again on each read of this property; Shader keeps the parsed shaders per
    /// engine, so its list reads this once for each. Queue and state must be chosen together:
    /// "Transparent" becomes queue 3000, after "Geometry" at 2000, so the blended variants draw
    /// over opaque surfaces that have already written depth.
    /// </summary>
    public static (string Name, string Source)[] All =>
    [
        (Opaque, Source(Opaque, "Geometry", "ZTest=LEqual ZWrite=On Cull=Back")),
        (DoubleSided, Source(DoubleSided, "Geometry", "ZTest=LEqual ZWrite=On Cull=Off")),
        (Blend, Source(Blend, "Transparent", "ZTest=LEqual ZWrite=Off Cull=Back Blend=SrcAlpha,OneMinusSrcAlpha")),
        (BlendDoubleSided, Source(BlendDoubleSided, "Transparent", "ZTest=LEqual ZWrite=Off Cull=Off Blend=SrcAlpha,OneMinusSrcAlpha")),
    ];

    /// <summary>
    /// Puts the name and tags lines ahead of Body, because tags read before the first "// pass:"
    /// line belong to the whole shader and set its render queue. The state goes in after that line
    /// and so becomes the pass's own. Replace acts on Body alone, not on the joined text.
    /// RenderType depends on an exact match: a queue such as "Transparent+10" would be tagged
    /// Opaque.
    /// </summary>
    private static string Source(string name, string queue, string state) =>
        "// shader: " + name + "\n// tags: Queue=" + queue + " RenderType=" + (queue == "Transparent" ? "Transparent" : "Opaque") + "\n" + Body
            .Replace("%STATE%", state, StringComparison.Ordinal);

    /// <summary>
    /// The doubled braces insert the shared skin() function, while GLSL's single braces stay plain
    /// text. Several limits guard the maths. A near-zero normal is replaced by straight up before
    /// normalising. Roughness 0.5 gives a = 0.25 and a shininess of 2 / 0.0625 - 2 = 30; roughness
    /// 1 would give 0 and is raised to 1, and very smooth surfaces stop at 2048. A point light
    /// fades by (1 - r * r) squared, so at half its range 0.5625 is left and at full range nothing.
    /// Shadows average four samples: three lit ones at full strength give 0.75.
    /// </summary>
    private const string Body = $$"""
        // keywords: SKINNED VERTEX_COLOR _ALPHATEST_ON _NORMALMAP _METALLICROUGHNESSMAP _OCCLUSIONMAP _EMISSION
        // properties: _MainTex=Texture _Color=Color _Cutoff=Float _Metallic=Float _Roughness=Float _MetallicRoughnessMap=Texture _BumpMap=Texture _BumpScale=Float _OcclusionMap=Texture _OcclusionStrength=Float _EmissionMap=Texture _EmissionColor=Color _TexCoordSets=Vector _EmissionTexCoord=Vector _MainTexUV0=Vector _MainTexUV1=Vector _MetallicRoughnessMapUV0=Vector _MetallicRoughnessMapUV1=Vector _BumpMapUV0=Vector _BumpMapUV1=Vector _OcclusionMapUV0=Vector _OcclusionMapUV1=Vector _EmissionMapUV0=Vector _EmissionMapUV1=Vector
        // pass: ForwardBase
        // state: %STATE%
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec2 a_uv;
        layout(location = 2) in vec4 a_color;
        layout(location = 3) in vec3 a_normal;
        layout(location = 4) in vec2 a_uv2;
        layout(location = 5) in vec4 a_tangent;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        out vec2 v_uv0;
        out vec2 v_uv1;
        out vec4 v_color;
        out vec3 v_normal;
        out vec4 v_tangent;
        out vec3 v_world;
        {{Rendering.RenderBuiltInShaders.SkinFunction}}
        void main() {
            mat4 s = skin();
            vec4 skinned = s * vec4(a_position, 1.0);
            v_uv0 = a_uv;
            v_uv1 = a_uv2;
        #ifdef VERTEX_COLOR
            v_color = a_color;
        #else
            v_color = vec4(1.0);
        #endif
            mat3 m = mat3(u_model) * mat3(s);
            v_normal = m * a_normal;
            v_tangent = vec4(m * a_tangent.xyz, a_tangent.w);
            v_world = (u_model * skinned).xyz;
            gl_Position = u_mvp * skinned;
        }
        #fragment
        #version 330
        in vec2 v_uv0;
        in vec2 v_uv1;
        in vec4 v_color;
        in vec3 v_normal;
        in vec4 v_tangent;
        in vec3 v_world;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Cutoff;
        uniform float _Metallic;
        uniform float _Roughness;
        uniform sampler2D _MetallicRoughnessMap;
        uniform sampler2D _BumpMap;
        uniform float _BumpScale;
        uniform sampler2D _OcclusionMap;
        uniform float _OcclusionStrength;
        uniform sampler2D _EmissionMap;
        uniform vec4 _EmissionColor;
        // The texture coordinate set (0 or 1) of the base, metallic-roughness, normal and occlusion maps, and of the emission map.
        uniform vec4 _TexCoordSets;
        uniform vec4 _EmissionTexCoord;
        // Each map's texture transform: the rows of an affine map of its texture coordinates.
        uniform vec4 _MainTexUV0, _MainTexUV1;
        uniform vec4 _MetallicRoughnessMapUV0, _MetallicRoughnessMapUV1;
        uniform vec4 _BumpMapUV0, _BumpMapUV1;
        uniform vec4 _OcclusionMapUV0, _OcclusionMapUV1;
        uniform vec4 _EmissionMapUV0, _EmissionMapUV1;
        uniform vec4 _DayNightTintInv;
        uniform vec4 u_cameraPos;
        uniform vec4 u_ambientSky;
        uniform vec4 u_ambientEquator;
        uniform vec4 u_ambientGround;
        uniform vec4 u_fogColor;
        uniform vec4 u_fogParams;
        uniform vec4 _LightColor0;
        uniform vec4 _WorldSpaceLightPos0;
        uniform vec4 u_pointLightPos[4];
        uniform vec4 u_pointLightColor[4];
        uniform vec4 u_objectLight;
        uniform sampler2D u_shadowMap;
        uniform mat4 u_worldToShadow;
        uniform vec4 u_shadowParams;
        out vec4 fragColor;

        vec2 uvSet(float set, vec4 row0, vec4 row1) {
            vec3 p = vec3(set > 0.5 ? v_uv1 : v_uv0, 1.0);
            return vec2(dot(row0.xyz, p), dot(row1.xyz, p));
        }

        float shadowAt(vec3 world) {
            if (u_shadowParams.w < 0.5 || u_objectLight.y < 0.5) return 1.0;
            vec4 p = u_worldToShadow * vec4(world, 1.0);
            vec3 s = p.xyz / p.w;
            if (s.x < 0.0 || s.x > 1.0 || s.y < 0.0 || s.y > 1.0 || s.z > 1.0) return 1.0;
            float lit = 0.0;
            for (int i = 0; i < 4; i++) {
                vec2 o = (vec2(float(i & 1), float(i >> 1)) - 0.5) * u_shadowParams.z;
                lit += s.z - u_shadowParams.y <= texture(u_shadowMap, s.xy + o).r ? 1.0 : 0.0;
            }
            return mix(1.0, lit * 0.25, u_shadowParams.x);
        }

        vec3 ambient(vec3 n) {
            return n.y >= 0.0 ? mix(u_ambientEquator.rgb, u_ambientSky.rgb, n.y) : mix(u_ambientEquator.rgb, u_ambientGround.rgb, -n.y);
        }

        float fogFactor(float d) {
            int mode = int(u_fogParams.x + 0.5);
            if (mode == 1) return clamp((u_fogParams.w - d) / max(0.0001, u_fogParams.w - u_fogParams.z), 0.0, 1.0);
            if (mode == 2) return exp(-u_fogParams.y * d);
            if (mode == 3) return exp(-(u_fogParams.y * d) * (u_fogParams.y * d));
            return 1.0;
        }

        // One light's diffuse and highlight for unit normal n, view v and light direction l.
        vec3 shade(vec3 n, vec3 v, vec3 l, vec3 diffuse, vec3 f0, float shininess) {
            float nl = max(dot(n, l), 0.0);
            if (nl <= 0.0) return vec3(0.0);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), shininess) * (shininess + 8.0) / 25.1327;
            vec3 fresnel = f0 + (1.0 - f0) * pow(1.0 - max(dot(h, v), 0.0), 5.0);
            return nl * (diffuse + fresnel * spec);
        }

        void main() {
            vec4 base = texture(_MainTex, uvSet(_TexCoordSets.x, _MainTexUV0, _MainTexUV1)) * _Color * v_color;
        #ifdef _ALPHATEST_ON
            if (base.a < _Cutoff) discard;
            base.a = 1.0;
        #endif
            float metallic = _Metallic;
            float roughness = _Roughness;
        #ifdef _METALLICROUGHNESSMAP
            vec4 mr = texture(_MetallicRoughnessMap, uvSet(_TexCoordSets.y, _MetallicRoughnessMapUV0, _MetallicRoughnessMapUV1));
            roughness *= mr.g;
            metallic *= mr.b;
        #endif
            roughness = clamp(roughness, 0.04, 1.0);
            vec3 n = dot(v_normal, v_normal) > 1e-8 ? normalize(v_normal) : vec3(0.0, 1.0, 0.0);
            if (!gl_FrontFacing) n = -n;
        #ifdef _NORMALMAP
            if (dot(v_tangent.xyz, v_tangent.xyz) > 1e-8) {
                vec3 t = normalize(v_tangent.xyz - n * dot(n, v_tangent.xyz));
                vec3 b = cross(n, t) * (v_tangent.w < 0.0 ? -1.0 : 1.0);
                vec3 tn = texture(_BumpMap, uvSet(_TexCoordSets.z, _BumpMapUV0, _BumpMapUV1)).xyz * 2.0 - 1.0;
                tn.xy *= _BumpScale;
                n = normalize(t * tn.x + b * tn.y + n * tn.z);
            }
        #endif
            float occlusion = 1.0;
        #ifdef _OCCLUSIONMAP
            occlusion = 1.0 + _OcclusionStrength * (texture(_OcclusionMap, uvSet(_TexCoordSets.w, _OcclusionMapUV0, _OcclusionMapUV1)).r - 1.0);
        #endif
            vec3 diffuse = base.rgb * (1.0 - metallic);
            vec3 f0 = mix(vec3(0.04), base.rgb, metallic);
            float a = roughness * roughness;
            float shininess = clamp(2.0 / max(a * a, 1e-4) - 2.0, 1.0, 2048.0);
            vec3 v = normalize(u_cameraPos.xyz - v_world);
            // Metals have no diffuse; the ambient seen in them stands in for the reflected surroundings.
            vec3 lit = ambient(n) * occlusion * (diffuse + f0 * (1.0 - 0.5 * roughness));
            if (u_objectLight.x > 0.5 && _LightColor0.a > 0.0)
                lit += _LightColor0.rgb * shade(n, v, normalize(_WorldSpaceLightPos0.xyz), diffuse, f0, shininess) * shadowAt(v_world);
            int mask = int(u_objectLight.z + 0.5);
            for (int i = 0; i < 4; i++) {
                if ((mask & (1 << i)) == 0) continue;
                vec3 d = u_pointLightPos[i].xyz - v_world;
                float len = length(d);
                float r = len / u_pointLightPos[i].w;
                float fade = clamp(1.0 - r * r, 0.0, 1.0);
                lit += u_pointLightColor[i].rgb * shade(n, v, d / max(len, 1e-4), diffuse, f0, shininess) * fade * fade;
            }
            vec3 emission = _EmissionColor.rgb;
        #ifdef _EMISSION
            emission *= texture(_EmissionMap, uvSet(_EmissionTexCoord.x, _EmissionMapUV0, _EmissionMapUV1)).rgb;
        #endif
            lit += emission;
            lit *= vec3(1.0) - _DayNightTintInv.rgb;
            float f = fogFactor(distance(u_cameraPos.xyz, v_world));
            fragColor = vec4(mix(u_fogColor.rgb, lit, f), base.a);
        }
        """;
}
