// kind: lit
// The default lit shader: main texture times colour times vertex colour, lit by one
// directional light (_LightDir, the unit direction the light travels) and an ambient term.
// The colour multiplies per vertex, where it costs a pixel nothing. A material without a main
// texture is drawn by the NO_MAIN_TEXTURE form, which reads no texture at all.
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
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    vec2 uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragColor = vertexColor * _Color;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
out vec4 finalColor;
void main()
{
#ifdef NO_MAIN_TEXTURE
    vec4 albedo = fragColor;
#else
    vec4 albedo = texture(_MainTex, fragTexCoord) * fragColor;
#endif
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -_LightDir.xyz), 0.0);
    vec3 light = _Ambient.rgb + _LightColor.rgb * diffuse;
    finalColor = vec4(albedo.rgb * light, albedo.a);
}
