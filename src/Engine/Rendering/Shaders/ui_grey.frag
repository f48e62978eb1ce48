#version 330
#include "ui_common.glsl"
uniform vec4 _Color;
void main()
{
    vec4 tex = texture(_MainTex, fragTexCoord);
    vec4 c;
    if (isGreyed(fragColor))
    {
        float g = luminance(tex.rgb);
        c = vec4(g, g, g, tex.a * fragColor.a);
    }
    else c = tex * fragColor;
    emit(c * _Color);
}
