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
    // Two broad layers over several cells, so the per-cell tiles do not read as a pattern, and a
    // sample a little towards the light that gives the puffs a lit side and a shaded side.
    vec2 broadUV = cloudUV * 0.19 + vec2(0.37, 0.61);
    vec2 wideUV = mat2(0.8, -0.6, 0.6, 0.8) * cloudUV * 0.083 + vec2(0.13, 0.29);
    float broad = texture(_MainTex, broadUV).a;
    float wide = texture(_MainTex, wideUV).a;
    float lit = broad - texture(_MainTex, broadUV + vec2(0.045, 0.03)).a;
    vec2 texel = abs(_Mask_ST.xy);
    vec2 uv = maskUV + (vec2(broad, wide) - 0.5) * texel * 1.6;

    float m = maskAt(uv) * 4.0;
    m += (maskAt(uv + vec2(texel.x, 0.0)) + maskAt(uv - vec2(texel.x, 0.0))
        + maskAt(uv + vec2(0.0, texel.y)) + maskAt(uv - vec2(0.0, texel.y))) * 2.0;
    m += maskAt(uv + texel) + maskAt(uv - texel)
        + maskAt(uv + vec2(texel.x, -texel.y)) + maskAt(uv + vec2(-texel.x, texel.y));
    m /= 16.0;

    vec2 cells = 1.0 / max(texel, vec2(1e-6));
    float border = min(min(cellUV.x, cells.x - cellUV.x), min(cellUV.y, cells.y - cellUV.y));
    float fade = smoothstep(0.0, 2.5, border + (wide - 0.5) * 2.0);

    float heap = smoothstep(0.2, 0.8, broad * 0.55 + wide * 0.45);
    float shade = clamp(heap * 0.75 + lit * 1.2 + 0.2, 0.0, 1.0);
    vec3 rgb = _Color.rgb * mix(cloud.rgb, vec3(1.0), 0.6) * mix(vec3(0.8, 0.85, 0.94), vec3(1.05), shade);
    float body = mix(0.88, 1.0, heap);
    // The clear edge eats into the thinner parts of the cloud first.
    float alpha = smoothstep(0.0, 1.0, clamp(m * 1.15 - (1.0 - body) * 0.5, 0.0, 1.0)) * body;
    finalColor = vec4(rgb, alpha * fade * _Color.a);
}
