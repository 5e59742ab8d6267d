// kind: lit
// The default lit shader: main texture times colour times vertex colour, lit by one
// directional light (_LightDir, the unit direction the light travels) and an ambient term.
// The light is worked out per vertex and multiplied into the colour there: faceted meshes carry
// one normal per face, so their pixels come out as they would lit per pixel, and a smooth
// mesh's diffuse term barely bends across a triangle. A pixel then costs a texture read and a
// multiply; a material without a main texture is drawn by the NO_MAIN_TEXTURE form, which reads
// no texture at all.
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    vec2 uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    float diffuse = max(dot(n, -_LightDir.xyz), 0.0);
    vec3 light = _Ambient.rgb + _LightColor.rgb * diffuse;
    vec4 color = vertexColor * _Color;
    fragColor = vec4(color.rgb * light, color.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
#ifdef NO_MAIN_TEXTURE
    finalColor = fragColor;
#else
    finalColor = texture(_MainTex, fragTexCoord) * fragColor;
#endif
}
