#version 330
#include "ui_common.glsl"
uniform vec4 _Color;
void main()
{
    emit(texture(_MainTex, fragTexCoord) * fragColor * _Color);
}
