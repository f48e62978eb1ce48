#version 330
#include "ui_common.glsl"
// Text with emoji: glyph quads sample the font atlas (_MainTex) and are tinted by their
// vertex colour; emoji quads carry their place in the emoji atlas (_EmojiTex) in uv1 and draw
// that picture untinted but for the vertex alpha.
uniform sampler2D _EmojiTex;
uniform vec4 _Color;
void main()
{
    if (fragUv1.x != 0.0 || fragUv1.y != 0.0)
    {
        vec4 e = texture(_EmojiTex, fragUv1.xy);
        emit(vec4(e.rgb, e.a * fragColor.a) * _Color);
    }
    else emit(texture(_MainTex, fragTexCoord) * fragColor * _Color);
}
