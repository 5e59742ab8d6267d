// kind: transparent
// The loader's emblem revealed in blocks: _PixelIndex 0 shows coarse blocks, 1 the full picture.
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    // UI quads hand a material's shader their UVs as stored, v up.
    fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _PixelIndex;
out vec4 finalColor;
void main()
{
    float t = clamp(_PixelIndex, 0.0, 1.0);
    // From 8 blocks across to the texture's own pixels.
    float blocks = mix(8.0, 512.0, t * t);
    vec2 uv = (floor(fragTexCoord * blocks) + 0.5) / blocks;
    vec4 c = texture(texture0, t >= 1.0 ? fragTexCoord : uv);
    finalColor = c * fragColor * vec4(1.0, 1.0, 1.0, smoothstep(0.0, 0.2, t));
}
