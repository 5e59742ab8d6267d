// kind: unlit
// Main texture times colour times vertex colour, no lighting; without a main texture (the
// NO_MAIN_TEXTURE form) colour times vertex colour.
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    vec2 uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
#ifdef NO_MAIN_TEXTURE
    finalColor = _Color * fragColor;
#else
    finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
#endif
}
