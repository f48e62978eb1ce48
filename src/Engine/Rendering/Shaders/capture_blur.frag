#version 330
// Screen-capture blur, pass 1: five taps along "_EffectFactor" (x or y, in texels).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _EffectFactor;
out vec4 finalColor;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * _EffectFactor.xy;
    vec4 c = texture(_MainTex, fragTexCoord) * 0.4;
    c += texture(_MainTex, fragTexCoord + d) * 0.2;
    c += texture(_MainTex, fragTexCoord - d) * 0.2;
    c += texture(_MainTex, fragTexCoord + 2.0 * d) * 0.1;
    c += texture(_MainTex, fragTexCoord - 2.0 * d) * 0.1;
    finalColor = c;
}
