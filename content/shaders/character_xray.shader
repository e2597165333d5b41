// shader: VeskShader/Character/CharacterXRay
// keywords: SKINNED
// tags: Queue=Transparent+100 RenderType=Transparent
// properties: _Color=Color _RimPower=Float
// pass: XRay
// state: ZTest=Greater ZWrite=Off Blend=SrcAlpha,One Cull=Back
#vertex
#version 330
layout(location = 0) in vec3 a_position;
layout(location = 3) in vec3 a_normal;
uniform mat4 u_mvp;
uniform mat4 u_model;
out vec3 v_normal;
out vec3 v_world;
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
    v_normal = mat3(u_model) * (mat3(s) * a_normal);
    v_world = (u_model * skinned).xyz;
    gl_Position = u_mvp * skinned;
}
#fragment
#version 330
in vec3 v_normal;
in vec3 v_world;
uniform vec4 _Color;
uniform float _RimPower;
uniform vec4 u_cameraPos;
out vec4 fragColor;
void main() {
    // Only the parts hidden behind the scene draw (ZTest Greater), as a glowing rim.
    vec3 n = dot(v_normal, v_normal) > 1e-8 ? normalize(v_normal) : vec3(0.0, 0.0, -1.0);
    float rim = 1.0 - abs(dot(n, normalize(u_cameraPos.xyz - v_world)));
    float power = _RimPower > 0.0 ? _RimPower : 2.0;
    fragColor = vec4(vec3(0.3, 0.6, 1.0) * _Color.rgb, clamp(0.25 + pow(rim, power), 0.0, 1.0) * _Color.a);
}
