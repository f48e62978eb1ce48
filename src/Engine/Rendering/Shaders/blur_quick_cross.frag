#version 330
// Quick blur, pass 1: the mean of the centre and four taps along the axes, "_blurSize" texels out.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _blurSize;
out vec4 finalColor;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * _blurSize;
    vec4 c = texture(_MainTex, fragTexCoord) * 0.2;
    c += texture(_MainTex, fragTexCoord + vec2(d.x, 0.0)) * 0.2;
    c += texture(_MainTex, fragTexCoord - vec2(d.x, 0.0)) * 0.2;
    c += texture(_MainTex, fragTexCoord + vec2(0.0, d.y)) * 0.2;
    c += texture(_MainTex, fragTexCoord - vec2(0.0, d.y)) * 0.2;
    finalColor = c;
}
