#version 330
#include "ui_common.glsl"
// An image darkened everywhere but inside the highlighted widget: positions go to the world
// (_CanvasToWorld) and into the widget's space (_WorldToMaskMatrix); _MaskType 0 keeps its
// rect _MaskRect (xMin, yMin, xMax, yMax) clear, 1 a circle of radius _MaskRect.x about its
// pivot.
uniform mat4 _CanvasToWorld;
uniform mat4 _WorldToMaskMatrix;
uniform vec4 _MaskRect;
uniform float _MaskType;
uniform vec4 _Color;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    vec2 local = (_WorldToMaskMatrix * (_CanvasToWorld * vec4(fragPos, 0.0, 1.0))).xy;
    bool inside = _MaskType < 0.5
        ? all(greaterThanEqual(local, _MaskRect.xy)) && all(lessThanEqual(local, _MaskRect.zw))
        : length(local) <= _MaskRect.x;
    if (inside) discard;
    emit(c);
}
