#version 330
// Radial blur, pass 0: taps along the line to "_BlurCenter", spread by "_BlurFactor".
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _BlurFactor;
uniform vec4 _BlurCenter;
out vec4 finalColor;
void main()
{
    vec2 dir = (_BlurCenter.xy - fragTexCoord) * _BlurFactor * 0.02;
    vec4 c = vec4(0.0);
    for (int i = 0; i < 6; i++) c += texture(_MainTex, fragTexCoord + dir * float(i));
    finalColor = c / 6.0;
}
