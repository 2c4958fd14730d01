/*
 * Holds the two surface shaders and the light function they share. LitLighting.Glsl is spliced
 * into both fragment shaders after fragNormal and fragPos are declared, because it reads them.
 * LitShader takes its surface values as uniforms and sends them at once. BatchedLitShader reads
 * them from instance attributes, and keeps the light in fields until Enable uploads it.
 * Constructing either needs a live OpenGL context and throws if the shader is not valid.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Our one surface shader: a directional sun with a wrapped diffuse term, ambient, a small highlight and a soft
/// rim so limbs stay readable against the floor. Texture placement and emission come per draw.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are names raylib looks up and fills
    /// itself, so renaming one disconnects it. In texST, xy is the scale and zw the offset: a uv of
    /// 0.5 with scale 2 and offset 0.25 lands at 1.25. The normal uses w = 0 so that translation
    /// doesn't affect it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With unlit at 1 the mix yields the plain base colour, at 0 the lit one. Emission is added
    /// after the mix, so it shows in both cases, and it leaves alpha alone.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        """ + LitLighting.Glsl + """
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 lit = lightSurface(base.rgb);
            finalColor = vec4(mix(lit, base.rgb, unlit) + emission, base.a);
        }
        """;

    public Shader Shader { get; }

    private readonly int locTexST, locSunDir, locSunColor, locAmbient, locRim, locEye, locEmission, locUnlit;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        // These names must match the GLSL text; a name that isn't found gives -1, and setting it
        // then has no effect.
        locTexST = GetShaderLocation(Shader, "texST");
        locSunDir = GetShaderLocation(Shader, "sunDir");
        locSunColor = GetShaderLocation(Shader, "sunColor");
        locAmbient = GetShaderLocation(Shader, "ambient");
        locRim = GetShaderLocation(Shader, "rim");
        locEye = GetShaderLocation(Shader, "eyePos");
        locEmission = GetShaderLocation(Shader, "emission");
        locUnlit = GetShaderLocation(Shader, "unlit");
    }

    /// <summary>
    /// Values for a whole pass. They stay in the shader program until set again, so they needn't be
    /// repeated for each draw.
    /// </summary>
    public void SetScene(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, float rim, Vector3 eye)
    {
        SetShaderValue(Shader, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locRim, rim, ShaderUniformDataType.Float);
        SetShaderValue(Shader, locEye, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Values for one surface. They also persist, so a draw that skips this call inherits the
    /// previous surface's placement, emission and unlit state.
    /// </summary>
    public void SetSurface(Vector4 texST, Vector3 emission, bool unlit)
    {
        SetShaderValue(Shader, locTexST, texST, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, locEmission, emission, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>
/// The surface shader's instanced twin: the same light, but the model matrix, colour, texture placement and
/// emission come with each instance (see <see cref="MeshBatcher"/>), so meshes of different materials share draws.
/// Meshes here carry no vertex colours (our primitives have none), so the colour is the instance's alone.
/// </summary>
public sealed class BatchedLitShader : IDisposable
{
    /// <summary>Attribute slots 8 to 14: four matrix columns, colour, texture placement, emission.</summary>
    public const int FirstInstanceLocation = 8, InstanceColumns = 7;

    /// <summary>
    /// A mat4 attribute takes four slots, 8 to 11, which puts the three vectors at 12, 13 and 14.
    /// These literals must agree with FirstInstanceLocation and InstanceColumns. There is no
    /// per-draw normal matrix, so the inverse transpose is worked out here from the instance's
    /// model matrix; it keeps normals perpendicular under uneven scale.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceTexST;
        layout(location = 14) in vec4 instanceEmission;
        uniform mat4 viewProjection;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        void main() {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUV = vertexTexCoord * instanceTexST.xy + instanceTexST.zw;
            fragNormal = normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal);
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// The alpha of the emission attribute carries the unlit amount, which is a separate uniform in
    /// the plain shader; its rgb is the emission itself.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragEmission;
        uniform sampler2D texture0;
        """ + LitLighting.Glsl + """
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * fragColor;
            vec3 lit = lightSurface(base.rgb);
            finalColor = vec4(mix(lit, base.rgb, fragEmission.a) + fragEmission.rgb, base.a);
        }
        """;

    public Shader Shader { get; }

    private readonly int locViewProj, locTexture, locSunDir, locSunColor, locAmbient, locRim, locEye;
    /// <summary>
    /// Filled by SetScene and read by Enable. A change made after Enable doesn't reach the GPU
    /// until the next Enable, and before the first SetScene they are all zero.
    /// </summary>
    private Vector3 sunDir, sunColor, ambient, eye;
    private float rim;

    public BatchedLitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the batched lit shader did not compile (OpenGL 3.3 is needed)");
        locViewProj = GetShaderLocation(Shader, "viewProjection");
        locTexture = GetShaderLocation(Shader, "texture0");
        locSunDir = GetShaderLocation(Shader, "sunDir");
        locSunColor = GetShaderLocation(Shader, "sunColor");
        locAmbient = GetShaderLocation(Shader, "ambient");
        locRim = GetShaderLocation(Shader, "rim");
        locEye = GetShaderLocation(Shader, "eyePos");
    }

    /// <summary>The light of the pass; sent when the shader is next enabled.</summary>
    public void SetScene(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, float rim, Vector3 eye)
    {
        this.sunDir = sunDir;
        this.sunColor = sunColor;
        this.ambient = ambient;
        this.rim = rim;
        this.eye = eye;
    }

    public unsafe void Enable(in Matrix4x4 viewProj)
    {
        // Must come first: the Rlgl uniform calls below write to whichever program is active.
        Rlgl.EnableShader(Shader.Id);
        // our matrices use row vectors; GL reads columns
        Rlgl.SetUniformMatrix(locViewProj, Matrix4x4.Transpose(viewProj));
        // The sampler reads texture unit 0, so the batch's texture has to be bound there.
        int slot = 0;
        Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        // The values are copied to locals because the call takes a pointer, and a field of a heap
        // object would have to be pinned first.
        var s = sunDir; Rlgl.SetUniform(locSunDir, &s, (int)ShaderUniformDataType.Vec3, 1);
        var c = sunColor; Rlgl.SetUniform(locSunColor, &c, (int)ShaderUniformDataType.Vec3, 1);
        var a = ambient; Rlgl.SetUniform(locAmbient, &a, (int)ShaderUniformDataType.Vec3, 1);
        var r = rim; Rlgl.SetUniform(locRim, &r, (int)ShaderUniformDataType.Float, 1);
        var e = eye; Rlgl.SetUniform(locEye, &e, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>
/// The light both lit shaders share: the batched one the game draws with and the plain one the measuring run's bare
/// pair draws with, so a change of the look changes both and the comparison stays fair.
/// </summary>
internal static class LitLighting
{
    /// <summary>
    /// sunDir is the direction the light travels, hence the minus, and must have unit length
    /// because it isn't normalised here. The diffuse term reaches past the edge of the lit side:
    /// facing the sun gives 1, side-on gives 0.2, and it reaches 0 at a dot product of -0.25. The
    /// highlight needs a positive dot product and peaks at 0.18 of the sun colour. The edge term is
    /// 0 where the surface faces the eye and grows to rim at the silhouette. The closing blank line
    /// ends the text with a line break.
    /// </summary>
    public const string Glsl = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float rim;
        uniform vec3 eyePos;
        vec3 lightSurface(vec3 albedo) {
            vec3 n = normalize(fragNormal);
            vec3 l = -sunDir;
            vec3 v = normalize(eyePos - fragPos);
            float ndl = dot(n, l);
            float diff = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float highlight = ndl > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * 0.18 : 0.0;
            float edge = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * rim;
            return albedo * (ambient + sunColor * diff) + sunColor * highlight + (ambient + sunColor * 0.4) * edge;
        }

        """;
}
