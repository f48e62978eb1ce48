#version 330
// Lays "_BlendTex" over the source by its alpha.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlendTex;
out vec4 finalColor;
void main()
{
    vec4 base = texture(_MainTex, fragTexCoord);
    vec4 over = texture(_BlendTex, fragTexCoord);
    finalColor = vec4(mix(base.rgb, over.rgb, over.a), max(base.a, over.a));
}
