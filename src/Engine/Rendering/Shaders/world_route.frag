#version 330
// A route strip: the texture repeats along the strip ("_UV_Scale" times) and scrolls at
// "_Speed" per second, tinted by "_Color"; with "_AlphaEnable" 0 the texture's alpha is ignored.
in vec4 routeColor;
in float routeSpeed;
in float routeAlpha;
in vec2 routeUv;
uniform sampler2D _MainTex;
uniform vec4 _Time;
out vec4 finalColor;
void main()
{
    vec4 tex = texture(_MainTex, vec2(routeUv.x - _Time.y * routeSpeed, routeUv.y));
    float a = mix(1.0, tex.a, clamp(routeAlpha, 0.0, 1.0));
    finalColor = vec4(tex.rgb * routeColor.rgb, a * routeColor.a);
}
