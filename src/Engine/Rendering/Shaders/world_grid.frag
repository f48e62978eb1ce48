#version 330
// A grid item quad: texture × "_Color" (per instance when the draw gives colours).
in vec2 fragTexCoord;
in vec4 itemColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * itemColor;
    if (c.a <= 0.0) discard;
    finalColor = c;
}
