#version 330
// A model lit by one directional light with ambient, a rim light and a second colour: "_Color"
// tints the texture, "_VertexColor_L" blends in the vertex colour and "_VertexColor_A" its
// alpha, "_SeColor" multiplies the lit result, "_RimColor" with "_RimWidth" and "_RimPower"
// adds light at grazing angles.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
uniform float _VertexColor_L = 1.0;
uniform float _VertexColor_A = 1.0;
uniform vec4 _SeColor = vec4(1.0);
uniform vec4 _RimColor = vec4(0.0);
uniform float _RimWidth = 1.0;
uniform float _RimPower = 1.0;
uniform vec4 _LightDir = vec4(0.3, 0.8, -0.5, 0.0);
uniform vec4 _WorldSpaceCameraPos;
out vec4 finalColor;
void main()
{
    vec4 tex = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
    vec3 vc = mix(vec3(1.0), fragColor.rgb, clamp(_VertexColor_L, 0.0, 1.0));
    float va = mix(1.0, fragColor.a, clamp(_VertexColor_A, 0.0, 1.0));
    vec3 n = normalize(fragNormal);
    vec3 l = normalize(_LightDir.xyz);
    float diffuse = max(dot(n, l), 0.0);
    vec3 lit = tex.rgb * vc * (0.35 + 0.65 * diffuse) * _SeColor.rgb;
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - fragWorldPos);
    float rim = pow(clamp(1.0 - max(dot(n, v), 0.0) * _RimWidth, 0.0, 1.0), max(_RimPower, 0.001));
    finalColor = vec4(lit + _RimColor.rgb * _RimColor.a * rim, tex.a * va);
}
