#version 330
// Radial blur, pass 1: the sharp image blended towards the blurred "_BlurTex" by "_LerpFactor".
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform float _LerpFactor;
out vec4 finalColor;
void main()
{
    finalColor = mix(texture(_MainTex, fragTexCoord), texture(_BlurTex, fragTexCoord), clamp(_LerpFactor, 0.0, 1.0));
}
