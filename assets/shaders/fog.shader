// kind: unlit, transparent
// Fog of war: a soft cloud tiled once per cell (the UVs run in cell units), as opaque as the
// "_Mask" alpha, whose scale maps the cells back onto the mask. The mask is read through a small
// tent filter and a cloud-driven wobble, so clearings have soft, ragged edges instead of cell
// steps, and the fog thins out over the last cells of the plane's border.
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
uniform vec4 _Mask_ST;
out vec2 cellUV;
out vec2 cloudUV;
out vec2 maskUV;
void main()
{
    cellUV = vertexTexCoord;
    vec2 c = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    cloudUV = vec2(c.x, 1.0 - c.y);
    vec2 m = vertexTexCoord * _Mask_ST.xy + _Mask_ST.zw;
    maskUV = vec2(m.x, 1.0 - m.y);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
in vec2 cellUV;
in vec2 cloudUV;
in vec2 maskUV;
uniform sampler2D _MainTex;
uniform sampler2D _Mask;
uniform vec4 _Color;
uniform vec4 _Mask_ST;
out vec4 finalColor;

float maskAt(vec2 uv) { return texture(_Mask, uv).a; }

void main()
{
    vec4 cloud = texture(_MainTex, cloudUV);
    // A broad layer over several cells, so the per-cell tiles do not read as a pattern.
    vec4 broad = texture(_MainTex, cloudUV * 0.21 + vec2(0.37, 0.61));
    vec2 texel = abs(_Mask_ST.xy);
    vec2 uv = maskUV + (vec2(cloud.r, broad.r) - 0.5) * texel * 1.4;

    float m = maskAt(uv) * 4.0;
    m += (maskAt(uv + vec2(texel.x, 0.0)) + maskAt(uv - vec2(texel.x, 0.0))
        + maskAt(uv + vec2(0.0, texel.y)) + maskAt(uv - vec2(0.0, texel.y))) * 2.0;
    m += maskAt(uv + texel) + maskAt(uv - texel)
        + maskAt(uv + vec2(texel.x, -texel.y)) + maskAt(uv + vec2(-texel.x, texel.y));
    m /= 16.0;

    vec2 cells = 1.0 / max(texel, vec2(1e-6));
    float border = min(min(cellUV.x, cells.x - cellUV.x), min(cellUV.y, cells.y - cellUV.y));
    float fade = smoothstep(0.0, 2.5, border + (broad.g - 0.5) * 1.6);

    float shade = cloud.r * 0.55 + broad.r * 0.45;
    vec3 rgb = _Color.rgb * mix(vec3(0.86, 0.9, 0.96), vec3(1.0), shade);
    float alpha = clamp(m * (0.82 + 0.36 * (shade - 0.5)) * mix(0.85, 1.0, cloud.a), 0.0, 1.0);
    finalColor = vec4(rgb, alpha * fade * _Color.a);
}
