#version 330
#include "ui_common.glsl"
// A darkening overlay (texture × vertex colour) with a hole around the guided widget, in the
// overlay's space (the canvas's, for a full-screen overlay at its root): a circle at _Center
// of radius _Radius with a soft edge _TransitionRange (when _Radius > 0), or a rectangle
// _Width × _Height at _Center with corners rounded by _Rounded and an edge softness _Ellipse
// (when _Width > 0).
uniform vec4 _Center;
uniform float _Radius;
uniform float _TransitionRange;
uniform float _Width;
uniform float _Height;
uniform float _Ellipse;
uniform float _Rounded;
uniform vec4 _Color;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    vec2 p = fragPos - _Center.xy;
    float keep = 1.0;
    if (_Radius > 0.0)
    {
        float edge = max(_TransitionRange, 0.0001);
        keep = min(keep, smoothstep(_Radius - edge, _Radius, length(p)));
    }
    if (_Width > 0.0 && _Height > 0.0)
    {
        vec2 halfSize = vec2(_Width, _Height) * 0.5;
        float r = clamp(_Rounded, 0.0, min(halfSize.x, halfSize.y));
        vec2 q = abs(p) - halfSize + vec2(r);
        float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        keep = min(keep, smoothstep(0.0, max(_Ellipse, 0.0001), outside));
    }
    c.a *= keep;
    emit(c);
}
