namespace Corvane.Desktop;

/// <summary>The host's own small shaders (GLSL 330).</summary>
internal static class Shaders
{
    public const string LitVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string LitFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform float ambient;
uniform float unlit;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    float d = max(dot(n, -lightDir), 0.0);
    vec3 lit = base.rgb * (ambient + (1.0 - ambient) * d * lightColor);
    finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
}";

    /// <summary>Saturation (-1 grey .. 0 .. 1 doubled) and chromatic aberration (0 .. 1) over the scene picture.</summary>
    public const string PostFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float saturation;
uniform float aberration;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord;
    vec2 off = (uv - vec2(0.5)) * aberration * 0.015;
    vec4 c = texture(texture0, uv);
    vec3 col = vec3(texture(texture0, uv + off).r, c.g, texture(texture0, uv - off).b);
    float l = dot(col, vec3(0.2126, 0.7152, 0.0722));
    col = max(mix(vec3(l), col, 1.0 + saturation), 0.0);
    finalColor = vec4(col, 1.0);
}";
}
