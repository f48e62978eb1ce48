#version 330
// Texture × vertex colour × "_Color"; sprites, lines and unlit meshes.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * fragColor * _Color;
    if (c.a <= 0.0) discard;
    finalColor = c;
}
