// shader: VeskShader/Scene/SceneCommon
// tags: Queue=Geometry RenderType=Opaque
// keywords: QUALITY_HIGH QUALITY_LOW MAKE_COLOR_GRAY SKINNED _SPECCUBE_ON
// properties: _MainTex=Texture _Color=Color Quality=Float _ReflectColor=Color
// pass: ForwardBase
// state: ZTest=LEqual ZWrite=On Cull=Back
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 3) in vec3 a_normal;
layout(location = 4) in vec2 a_uv2;
uniform mat4 u_mvp;
uniform vec4 u_lightmapST;
uniform mat4 u_model;
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec3 v_normal;
out vec3 v_world;
out vec2 v_uv2;
#ifdef SKINNED
layout(location = 6) in vec4 a_boneIndices;
layout(location = 7) in vec4 a_boneWeights;
uniform mat4 u_bones[64];
// Weights that sum to nothing (a mesh without them) keep the bind pose.
mat4 skin() {
    if (dot(a_boneWeights, vec4(1.0)) < 1e-4) return mat4(1.0);
    return u_bones[int(a_boneIndices.x)] * a_boneWeights.x + u_bones[int(a_boneIndices.y)] * a_boneWeights.y
        + u_bones[int(a_boneIndices.z)] * a_boneWeights.z + u_bones[int(a_boneIndices.w)] * a_boneWeights.w;
}
#else
mat4 skin() { return mat4(1.0); }
#endif
void main() {
    mat4 s = skin();
    vec4 skinned = s * vec4(a_position, 1.0);
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_uv2 = a_uv2 * u_lightmapST.xy + u_lightmapST.zw;
    v_normal = mat3(u_model) * (mat3(s) * a_normal);
    v_world = (u_model * skinned).xyz;
    gl_Position = u_mvp * skinned;
}
#fragment
#version 330
in vec2 v_uv;
in vec3 v_normal;
in vec3 v_world;
in vec2 v_uv2;
uniform sampler2D _MainTex;
uniform vec4 _Color;
// White minus the day-night tint of the world; black (no tint) unless the cycle runs.
uniform vec4 _DayNightTintInv;
uniform vec4 u_cameraPos;
uniform vec4 u_ambientSky;
uniform vec4 u_ambientEquator;
uniform vec4 u_ambientGround;
uniform vec4 u_fogColor;
uniform vec4 u_fogParams;
out vec4 fragColor;
uniform vec4 _LightColor0;
uniform vec4 _WorldSpaceLightPos0;
uniform vec4 u_pointLightPos[4];
uniform vec4 u_pointLightColor[4];
uniform vec4 u_objectLight;
uniform sampler2D u_shadowMap;
uniform mat4 u_worldToShadow;
uniform vec4 u_shadowParams;

// 1 lit .. 1 - strength in full shadow; four taps soften the map's texel edges.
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

// The main light (shadowed) and the point lights reaching this object, fading as (1 - (d/range)^2)^2.
vec3 lighting(vec3 n, vec3 world, float shadow) {
    vec3 c = vec3(0.0);
    if (u_objectLight.x > 0.5 && _LightColor0.a > 0.0)
        c += _LightColor0.rgb * max(dot(n, normalize(_WorldSpaceLightPos0.xyz)), 0.0) * shadow;
    int mask = int(u_objectLight.z + 0.5);
    for (int i = 0; i < 4; i++) {
        if ((mask & (1 << i)) == 0) continue;
        vec3 d = u_pointLightPos[i].xyz - world;
        float len = length(d);
        float r = len / u_pointLightPos[i].w;
        float fade = clamp(1.0 - r * r, 0.0, 1.0);
        c += u_pointLightColor[i].rgb * max(dot(n, d / max(len, 1e-4)), 0.0) * fade * fade;
    }
    return c;
}
uniform sampler2D u_lightmap;
uniform sampler2D u_lightmapDir;

// Baked light in place of the ambient: w of u_objectLight is 1 for a colour map, 2 with its direction map.
vec3 baked(vec3 n, vec2 uv2, vec3 fallback) {
    if (u_objectLight.w < 0.5) return fallback;
    vec3 c = texture(u_lightmap, uv2).rgb;
    if (u_objectLight.w > 1.5) {
        vec4 dir = texture(u_lightmapDir, uv2);
        c *= (dot(n, dir.xyz * 2.0 - 1.0) * 0.5 + 0.5) / max(1e-4, dir.w);
    }
    return c;
}

#ifdef _SPECCUBE_ON
uniform samplerCube u_specCube;
uniform float u_specCubeIntensity;
uniform vec4 _ReflectColor;
#endif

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

void main() {
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = dot(v_normal, v_normal) > 1e-8 ? normalize(v_normal) : vec3(0.0, 1.0, 0.0);
    // One shadow lookup serves the diffuse and the highlight.
    float shadow = u_objectLight.x > 0.5 && _LightColor0.a > 0.0 ? shadowAt(v_world) : 1.0;
    vec3 lit = albedo.rgb * (baked(n, v_uv2, ambient(n)) + lighting(n, v_world, shadow));
#ifdef QUALITY_HIGH
    if (u_objectLight.x > 0.5 && _LightColor0.a > 0.0) {
        vec3 v = normalize(u_cameraPos.xyz - v_world);
        lit += _LightColor0.rgb * 0.15 * pow(max(dot(n, normalize(normalize(_WorldSpaceLightPos0.xyz) + v)), 0.0), 24.0) * shadow;
    }
#endif
#ifdef _SPECCUBE_ON
    // The surroundings mirrored in the surface, from the reflection probe the object stands in.
    vec3 r = reflect(v_world - u_cameraPos.xyz, n);
    lit += texture(u_specCube, r).rgb * u_specCubeIntensity * _ReflectColor.rgb;
#endif
#ifdef MAKE_COLOR_GRAY
    lit = vec3(dot(lit, vec3(0.299, 0.587, 0.114)));
#endif
    lit *= vec3(1.0) - _DayNightTintInv.rgb;
    float f = fogFactor(distance(u_cameraPos.xyz, v_world));
    fragColor = vec4(mix(u_fogColor.rgb, lit, f), albedo.a);
}
