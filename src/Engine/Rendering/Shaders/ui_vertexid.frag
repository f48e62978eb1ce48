#version 330
#include "ui_common.glsl"
// Graphics on the vertex-id colour channel: uv1.x holds 0 (the vertex keeps its own colour),
// id + 1 (the colour of element id of the shared colour buffer) or id + 1.1 (the vertex keeps
// its colour and takes the element's alpha). The buffer's texture holds its elements row by
// row from the bottom row.
uniform sampler2D _GlobalDynamicColorsTex;
uniform vec4 _Color;
void main()
{
    vec4 colour = fragColor;
    float code = fragUv1.x;
    if (code >= 0.99)
    {
        int id = int(floor(code + 0.001)) - 1;
        bool alphaOnly = fract(code + 0.001) > 0.05;
        ivec2 size = textureSize(_GlobalDynamicColorsTex, 0);
        vec4 stored = texelFetch(_GlobalDynamicColorsTex, ivec2(id % size.x, id / size.x), 0);
        colour = alphaOnly ? vec4(colour.rgb, stored.a) : stored;
    }
    vec4 tex = texture(_MainTex, fragTexCoord);
    if (isGreyed(colour) && colour.a > 0.0)
    {
        float g = luminance(tex.rgb);
        emit(vec4(g, g, g, tex.a * colour.a) * _Color);
    }
    else emit(tex * colour * _Color);
}
