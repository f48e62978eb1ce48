#version 330
// Hex-map cells: "_RuntimeInfoTex" holds one texel per cell of a window of columns by rows
// ("_HexGrid": columns, rows, first column, first row), row-major from the first cell and laid
// along the texture's rows whatever its width (a growing data texture); a texel's red byte picks the cell's
// colour from "_Color" (0) or "_SeColor" (255); a cell whose alpha byte is 0 is not drawn. The cell of a
// world point comes from the flat-top hex layout of size "_HexSize" (x, z plane).
in vec3 fragWorldPos;
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _RuntimeInfoTex;
uniform vec4 _HexGrid = vec4(1.0, 1.0, 0.0, 0.0);
uniform float _HexSize = 1.0;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _SeColor = vec4(1.0, 0.0, 0.0, 1.0);
out vec4 finalColor;

vec2 cubeRound(vec3 c)
{
    vec3 r = floor(c + 0.5);
    vec3 d = abs(r - c);
    if (d.x > d.y && d.x > d.z) r.x = -r.y - r.z;
    else if (d.y > d.z) r.y = -r.x - r.z;
    else r.z = -r.x - r.y;
    return vec2(r.x, r.z);
}

void main()
{
    vec2 p = fragWorldPos.xz / max(_HexSize, 1e-4);
    float q = 2.0 / 3.0 * p.x;
    float r = -1.0 / 3.0 * p.x + sqrt(3.0) / 3.0 * p.y;
    vec2 axial = cubeRound(vec3(q, -q - r, r));
    // axial to even-q offset
    float col = axial.x;
    float row = axial.y + (col + mod(col, 2.0)) / 2.0;
    vec2 cell = vec2(col - _HexGrid.z, row - _HexGrid.w);
    vec4 info = vec4(0.0);
    if (cell.x >= 0.0 && cell.y >= 0.0 && cell.x < _HexGrid.x && cell.y < _HexGrid.y)
    {
        int index = int(cell.x) + int(cell.y) * int(_HexGrid.x);
        ivec2 size = textureSize(_RuntimeInfoTex, 0);
        if (index < size.x * size.y) info = texelFetch(_RuntimeInfoTex, ivec2(index % size.x, index / size.x), 0);
    }
    vec4 tint = mix(_Color, _SeColor, info.r);
    vec4 tex = texture(_MainTex, fragTexCoord);
    finalColor = vec4(tex.rgb * tint.rgb, tex.a * tint.a * (info.a > 0.0 ? 1.0 : 0.0));
}
