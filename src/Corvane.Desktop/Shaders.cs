namespace Corvane.Desktop;

/// <summary>The host's own small shaders (GLSL 330).</summary>
internal static class Shaders
{
    // The light is worked out per vertex: with software GL the fragments are most of a frame, and the
    // meshes are small and mostly flat-faced, so it looks the same.
    public const string LitVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform float ambient;
uniform float unlit;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragLight;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float d = max(dot(n, -lightDir), 0.0);
    fragLight = mix(vec3(ambient) + (1.0 - ambient) * d * lightColor, vec3(1.0), unlit);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string LitFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragLight;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(base.rgb * fragLight, base.a);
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

    /// <summary>
    /// The enemy body: a sine wobble along the normals, bands blended from three colours by height and
    /// moved by the tile offset (which the hit wobble shifts). Positions are in the mesh's own axes,
    /// where more negative z is higher.
    /// </summary>
    public const string WobbleVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform float time;
uniform float sinSpeed;
uniform float sinFreq;
uniform float sinAmp;
uniform float startTime;
out vec3 localPos;
out vec3 fragNormal;
void main()
{
    float t = (time + startTime) * sinSpeed * 0.25;
    float w = sin(vertexPosition.z * sinFreq * 2.0 + t) + 0.5 * sin(vertexPosition.x * sinFreq * 1.3 - t * 0.7);
    vec3 p = vertexPosition + vertexNormal * w * sinAmp * 0.12;
    localPos = vertexPosition;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(p, 1.0);
}";

    public const string WobbleFs = @"#version 330
in vec3 localPos;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec4 colorA;
uniform vec4 colorB;
uniform vec4 colorC;
uniform vec4 tileOffset;
uniform float noiseDensity;
uniform float noiseOffset;
uniform float blend;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform float ambient;
out vec4 finalColor;
" + WobbleShade + @"
void main()
{
    finalColor = vec4(wobbleShade(colorA.rgb, colorB.rgb, colorC.rgb, tileOffset.xy, noiseDensity, noiseOffset, colDiffuse.rgb, blend), 1.0);
}";

    /// <summary>The bands, grain and light of the enemy look, shared by the single and the instanced shader.</summary>
    const string WobbleShade = @"
vec3 wobbleShade(vec3 a, vec3 b, vec3 c3, vec2 tile, float density, float offset, vec3 tint, float blend)
{
    float h = clamp(0.5 - localPos.z, 0.0, 1.0);
    vec3 c = mix(mix(a, b, smoothstep(0.05, 0.55, h)), c3, smoothstep(0.55, 0.95, h));
    float band = 0.5 + 0.5 * sin(dot(localPos.xy, tile) * 4.0 + offset);
    float grain = fract(sin(dot(floor(localPos * (4.0 + density * 2.0)), vec3(12.9898, 78.233, 37.719))) * 43758.5453);
    c *= 0.85 + 0.25 * band + 0.08 * (grain - 0.5);
    vec3 base = mix(tint, c, blend);
    vec3 n = normalize(fragNormal);
    float d = max(dot(n, -lightDir), 0.0);
    return base * (ambient + (1.0 - ambient) * d * lightColor);
}";

    /// <summary>
    /// The enemy wobble for many models in one call: each instance's model matrix and shader values are
    /// per-instance inputs (see <see cref="WobbleInstancer"/>); vertex colours paint the pupils.
    /// </summary>
    public const string WobbleInstancedVs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 inst0;
in vec4 inst1;
in vec4 inst2;
in vec4 inst3;
in vec4 inst4;
in vec4 inst5;
in vec4 inst6;
in vec4 inst7;
in vec4 inst8;
in vec4 inst9;
in vec4 inst10;
uniform mat4 viewProj;
uniform float time;
out vec3 localPos;
out vec3 fragNormal;
out vec4 fragColor;
flat out vec4 colA;
flat out vec4 colB;
flat out vec4 colC;
flat out vec4 tile;
flat out vec4 noise;
flat out vec4 diffuse;
void main()
{
    mat4 model = mat4(inst0, inst1, inst2, inst3);
    colA = inst4; colB = inst5; colC = inst6; tile = inst7; noise = inst9; diffuse = inst10;
    float t = (time + inst8.w) * inst8.x * 0.25;
    float w = sin(vertexPosition.z * inst8.y * 2.0 + t) + 0.5 * sin(vertexPosition.x * inst8.y * 1.3 - t * 0.7);
    vec3 p = vertexPosition + vertexNormal * w * inst8.z * 0.12;
    localPos = vertexPosition;
    // The inverse transpose of a turned and scaled matrix: the same turn with the scales inverted.
    mat3 m3 = mat3(model);
    vec3 s2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
    fragNormal = normalize(m3 * (vertexNormal / max(s2, vec3(1e-8))));
    fragColor = vertexColor;
    gl_Position = viewProj * model * vec4(p, 1.0);
}";

    public const string WobbleInstancedFs = @"#version 330
in vec3 localPos;
in vec3 fragNormal;
in vec4 fragColor;
flat in vec4 colA;
flat in vec4 colB;
flat in vec4 colC;
flat in vec4 tile;
flat in vec4 noise;
flat in vec4 diffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform float ambient;
out vec4 finalColor;
" + WobbleShade + @"
void main()
{
    // The vertex colour (the pupils) tints the lit result.
    finalColor = vec4(wobbleShade(colA.rgb, colB.rgb, colC.rgb, tile.xy, noise.x, noise.y, diffuse.rgb, noise.z) * fragColor.rgb, 1.0);
}";
}
