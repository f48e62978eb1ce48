#version 330
// Texture × vertex colour × "_Color"; sprites, lines and unlit meshes.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    if (c.a <= 0.0) discard;
    finalColor = c;
}
