// kind: unlit, transparent
// Fog of war: a soft cloud tiled once per cell (the UVs run in cell units), as opaque as the
// "_Mask" alpha, whose scale maps the cells back onto the mask. The mask's own bilinear filter
// and a cloud-driven wobble give the clearings soft, ragged edges instead of cell steps, and the
// fog thins out over the last cells of the plane's border. Everything linear across the quad is
// worked out per vertex; a pixel makes three cloud reads and one mask read, and in the SOLID_FOG
// form, for the blocks deep in the fog, only the three cloud reads.
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
uniform vec4 _Mask_ST;
out vec2 cloudUV;
out vec2 maskUV;
out vec4 layerUV;
out vec4 edges;
out vec2 wobble;
void main()
{
    vec2 c = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    cloudUV = vec2(c.x, 1.0 - c.y);
    // Two broad layers over several cells, so the per-cell tiles do not read as a pattern.
    layerUV.xy = cloudUV * 0.19 + vec2(0.37, 0.61);
    layerUV.zw = mat2(0.8, -0.6, 0.6, 0.8) * cloudUV * 0.083 + vec2(0.13, 0.29);
    vec2 m = vertexTexCoord * _Mask_ST.xy + _Mask_ST.zw;
    maskUV = vec2(m.x, 1.0 - m.y);
    vec2 texel = abs(_Mask_ST.xy);
    vec2 cells = 1.0 / max(texel, vec2(1e-6));
    // Distances in cells to the four sides of the plane.
    edges = vec4(vertexTexCoord, cells - vertexTexCoord);
    wobble = texel * 2.2;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
in vec2 cloudUV;
in vec2 maskUV;
in vec4 layerUV;
in vec4 edges;
in vec2 wobble;
uniform sampler2D _MainTex;
uniform sampler2D _Mask;
uniform vec4 _Color;
out vec4 finalColor;

void main()
{
    float fine = texture(_MainTex, cloudUV).a;
    // The cloud's red is its density a step towards the light: the puffs' lit and shaded sides.
    vec4 layer = texture(_MainTex, layerUV.xy);
    float broad = layer.a;
    float lit = broad - layer.r;
    float wide = texture(_MainTex, layerUV.zw).a;

#ifdef SOLID_FOG
    // Drawn only where every mask cell a pixel can read holds at least the plane's base fog
    // (236/255): there the clear edge's term below is 1 whatever the mask says, so it is not read.
    float m = 1.0;
#else
    float m = texture(_Mask, maskUV + (vec2(broad, wide) - 0.5) * wobble).a;
#endif

    float border = min(min(edges.x, edges.z), min(edges.y, edges.w));
    float fade = smoothstep(0.0, 2.5, border + (wide - 0.5) * 2.0);

    float heap = smoothstep(0.2, 0.8, broad * 0.55 + wide * 0.45);
    float shade = clamp(heap * 0.75 + lit * 1.2 + 0.2, 0.0, 1.0);
    // The tile's own shade, cool between the puffs, mostly washed out to white.
    vec3 tile = mix(vec3(0.936, 0.952, 0.98), vec3(1.0), fine);
    vec3 rgb = _Color.rgb * tile * mix(vec3(0.8, 0.85, 0.94), vec3(1.05), shade);
    float body = mix(0.88, 1.0, heap);
    // The clear edge eats into the thinner parts of the cloud first.
    float alpha = smoothstep(0.0, 1.0, clamp(m * 1.15 - (1.0 - body) * 0.5, 0.0, 1.0)) * body;
    finalColor = vec4(rgb, alpha * fade * _Color.a);
}
