#version 330
#include "ui_common.glsl"
uniform vec4 _Color;
uniform sampler2D _AlphaTex;
uniform float _UseAlphaTex;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    // An alpha-split sprite keeps its alpha in the red of a texture of its own.
    if (_UseAlphaTex > 0.5) c.a = texture(_AlphaTex, fragTexCoord).r;
    emit(c * fragColor * _Color);
}
