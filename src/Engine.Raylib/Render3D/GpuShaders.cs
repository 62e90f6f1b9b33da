
/*
 * Holds the GLSL 330 text for two kinds of program: the lit one that draws meshes and terrain, and
 * the one that runs full-screen image passes. The lit fragment stage pairs with either of two
 * vertex stages, one that blends bones itself and one that takes vertices already in world space.
 * The second pairing gets its fragment text by replacing one declaration in the first, so both
 * share the same light and fog code. Attribute locations, uniform names and array sizes are a
 * contract with the C# side that fills them.
 */
namespace Engine.Raylib.Render3D;

/// <summary>The GLSL sources of the shader path.</summary>
internal static class GpuShaders
{
    /// <summary>Bones per draw; GL 3.3 guarantees 1024 vertex uniform components, three vec4 a bone leaves room.</summary>
    public const int MaxBones = 64;
    /// <summary>
    /// The lightDir and lightColor arrays in the lit fragment text are written out with this same
    /// size, so a change here has to be made there too. The bone array is tied to MaxBones in the
    /// same way: 64 bones times three rows gives 192.
    /// </summary>
    public const int MaxLights = 4;

    // Modes of the lit program.
    public const int ModeLit = 0, ModeUnlit = 1, ModeTerrain = 2;

    /// <summary>
    /// Each bone is three vec4 rows of an affine matrix, so bone 5 starts at bones[15] and one dot
    /// product per row gives x, y and z. Weights of zero or less, and joints at or past boneCount,
    /// are skipped. The position is divided by the weight actually used: with 0.5 and 0.3 counted
    /// and the rest skipped, total is 0.8 and the point is scaled back by it. The normal is not
    /// divided, because the fragment stage normalizes it. With no usable weight bone 0 carries the
    /// vertex, so a palette of one matrix moves a rigid mesh whole.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexJoints;
        layout(location = 5) in vec4 vertexWeights;
        uniform mat4 viewProj;
        uniform vec4 bones[192];
        uniform int boneCount;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 wp = vec3(0.0);
            vec3 wn = vec3(0.0);
            float total = 0.0;
            for (int k = 0; k < 4; k++)
            {
                float w = vertexWeights[k];
                int j = int(vertexJoints[k] + 0.5);
                if (w <= 0.0 || j >= boneCount) continue;
                vec4 r0 = bones[j * 3], r1 = bones[j * 3 + 1], r2 = bones[j * 3 + 2];
                wp += w * vec3(dot(r0, p), dot(r1, p), dot(r2, p));
                wn += w * vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
                total += w;
            }
            if (total <= 0.0)
            {
                vec4 r0 = bones[0], r1 = bones[1], r2 = bones[2];
                wp = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
                wn = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
            }
            else { wp /= total; }
            fragPosition = wp;
            fragNormal = wn;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = viewProj * vec4(wp, 1.0);
        }
        """;

    /// <summary>
    /// The lit program's vertex stage for vertices already skinned (on the CPU) into world space:
    /// no bone palette and no colour (models draw white there): three attributes instead of six,
    /// and one varying fewer for a software rasteriser to set up per triangle.
    /// </summary>
    public const string SkinnedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 viewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is built in order: texture, cutout, light, rim, fog. Mode 2 blends up to three
    /// layers by the vertex colour's red, green and blue and divides by their sum; a sum under
    /// 0.001 falls back to the first layer. A negative alphaCutoff turns the cutout off, and mode 1
    /// skips light and rim but still takes fog. fogParams holds mode, start, end and density, the
    /// mode being compared at half steps because it travels as a float. Linear fog whose end is not
    /// past its start becomes a hard step at the end distance, which avoids dividing by zero.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform int mode;
        uniform int layerCount;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform int lightCount;
        uniform vec3 ambient;
        uniform vec3 eye;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform vec4 rimColor;
        uniform float specular;
        out vec4 finalColor;
        void main()
        {
            vec4 base;
            if (mode == 2 && layerCount > 0)
            {
                vec3 w = fragColor.rgb;
                if (layerCount < 3) w.b = 0.0;
                if (layerCount < 2) w.g = 0.0;
                float sum = w.r + w.g + w.b;
                if (sum < 0.001) { w = vec3(1.0, 0.0, 0.0); sum = 1.0; }
                base = (texture(texture0, fragTexCoord) * w.r + texture(texture1, fragTexCoord) * w.g + texture(texture2, fragTexCoord) * w.b) / sum;
                base.a = 1.0;
                base *= vec4(colDiffuse.rgb, 1.0);
            }
            else
            {
                base = texture(texture0, fragTexCoord) * colDiffuse;
            }
            if (alphaCutoff >= 0.0 && base.a < alphaCutoff) discard;
            vec3 colour = base.rgb;
            vec3 toEye = eye - fragPosition;
            float dist = length(toEye);
            if (mode != 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = toEye / max(dist, 1e-4);
                vec3 light = ambient;
                vec3 spec = vec3(0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    float d = dot(n, lightDir[i]);
                    light += lightColor[i] * max(d, 0.0);
                    if (specular > 0.0 && d > 0.0)
                    {
                        vec3 h = normalize(lightDir[i] + v);
                        spec += lightColor[i] * pow(max(dot(n, h), 0.0), 32.0) * specular;
                    }
                }
                colour = colour * light + spec;
                if (rimColor.a > 0.0)
                {
                    float edge = 1.0 - abs(dot(n, v));
                    colour += rimColor.rgb * (edge * edge * rimColor.a);
                }
            }
            float fog = 0.0;
            if (fogParams.x > 2.5) { float e = fogParams.w * dist; fog = 1.0 - exp(-e * e); }
            else if (fogParams.x > 1.5) fog = 1.0 - exp(-fogParams.w * dist);
            else if (fogParams.x > 0.5)
            {
                fog = fogParams.z <= fogParams.y ? (dist >= fogParams.z ? 1.0 : 0.0) : clamp((dist - fogParams.y) / (fogParams.z - fogParams.y), 0.0, 1.0);
            }
            colour = mix(colour, fogColor.rgb, fog);
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>The lit fragment stage for <see cref="SkinnedVertex"/>: the vertex colour is white.</summary>
    public static readonly string SkinnedFragment = LitFragment.Replace("in vec4 fragColor;", "const vec4 fragColor = vec4(1.0);", StringComparison.Ordinal);

    /// <summary>
    /// Takes corners already in clip space and maps them to texture coordinates, so -1 becomes 0
    /// and 1 stays 1. No matrix is involved: two triangles over that square fill whatever viewport
    /// is set.
    /// </summary>
    public const string PostVertex = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexPosition * 0.5 + 0.5;
            gl_Position = vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Image passes: -1 copy; for the outline effect 0 a directional blur along "_offsets" (in
    /// texels), 1 the blurred silhouette minus the sharp one (the ring), 2 the ring laid over the
    /// picture in its own colour, as opaque as "_OutlineStrength" times its brightness.
    /// </summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _BlurTex;
        uniform vec4 _offsets;
        uniform vec2 texel;
        uniform float _OutlineStrength;
        uniform int pass;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            if (pass == 0)
            {
                vec2 o = _offsets.xy * texel;
                vec4 c = texture(_MainTex, uv) * 0.4;
                c += (texture(_MainTex, uv + o) + texture(_MainTex, uv - o)) * 0.15;
                c += (texture(_MainTex, uv + o * 2.0) + texture(_MainTex, uv - o * 2.0)) * 0.1;
                c += (texture(_MainTex, uv + o * 3.0) + texture(_MainTex, uv - o * 3.0)) * 0.05;
                finalColor = c;
            }
            else if (pass == 1)
            {
                vec4 sharp = texture(_MainTex, uv);
                vec4 blur = texture(_BlurTex, uv);
                finalColor = vec4(max(blur.rgb - sharp.rgb, 0.0), 1.0);
            }
            else if (pass == 2)
            {
                vec4 src = texture(_MainTex, uv);
                vec4 ring = texture(_BlurTex, uv);
                float m = max(ring.r, max(ring.g, ring.b));
                float a = clamp(m * _OutlineStrength, 0.0, 1.0);
                finalColor = vec4(mix(src.rgb, ring.rgb / max(m, 1e-4), a), src.a);
            }
            else finalColor = texture(_MainTex, uv);
        }
        """;
}
