/*
 * Compiles two shader programs that share one fragment stage, one for single meshes and one for
 * instanced drawing, and wraps each in a material ready for raylib's mesh calls. The constructor
 * builds the programs and looks up their uniform locations. SetFrame then copies a Lighting value,
 * the camera position and the glow strength into both, and must run before the frame's meshes are
 * drawn with these materials. All of it needs an open window, since it talks to the graphics
 * context.
 */
using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Our lighting: one directional light, a sky/ground ambient, a soft rim, vertex colours (alpha below 1 marks a
/// glowing part) and distance fog. The instanced variant takes its model matrix (and a tint) per instance.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute names, mvp, and the matModel, matNormal, texture0 and colDiffuse used further
    /// on are names raylib binds by itself when it loads a shader. Renaming one cuts off its data
    /// without a compile error.
    /// </summary>
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragTint;
        """;

    /// <summary>
    /// Here mvp already contains the model matrix, so it takes the raw vertex position; in the
    /// instanced program it is applied to the world position instead. The tint is fixed at 1
    /// because the shared fragment stage multiplies by it.
    /// </summary>
    private const string VertexPlain = VertexCommon + """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            fragTint = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The instance matrix carries a tint in its last row (an affine matrix does not need it).
    private const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            fragNormal = normalize(mat3(m) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Light wraps past the edge of the lit side: ndl = 1 gives 1, 0 gives 0.25, and darkness
    /// starts at -1/3. Vertex alpha feeds only the glow, not the output opacity: 0.25 makes a part
    /// 75% emissive. Fog grows linearly between the two distances, so with a range of 20 to 60 a
    /// point at 40 is half fogged, and a fully glowing part takes half as much. The max avoids
    /// dividing by zero when both distances are equal. Back faces get a flipped normal, so thin
    /// surfaces are lit from both sides.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 rimColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float glowBoost;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragUv);
            vec3 albedo = tex.rgb * fragColor.rgb * colDiffuse.rgb * fragTint.rgb;
            float alpha = tex.a * colDiffuse.a * fragTint.a;
            float emissive = 1.0 - fragColor.a;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPos);
            float ndl = dot(n, -lightDir);
            float diff = clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
            vec3 lit = albedo * (ambient + lightColor * diff) + rimColor * rim * 0.6;
            lit = mix(lit, albedo * (1.3 + glowBoost), emissive);
            float dist = length(viewPos - fragPos);
            float fog = clamp((dist - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
            lit = mix(lit, fogColor, fog * (1.0 - emissive * 0.5));
            finalColor = vec4(lit, alpha);
        }
        """;

    public Shader Plain;
    public Shader Instanced;
    public Material PlainMaterial;
    public Material InstancedMaterial;

    /// <summary>
    /// Locations are numbered per program, so the two sets must not be mixed.
    /// </summary>
    private readonly Locations _plainLocs;
    private readonly Locations _instLocs;

    private struct Locations
    {
        public int LightDir, LightColor, Sky, Ground, Rim, ViewPos, FogColor, FogRange, Glow;
    }

    public unsafe LitShader()
    {
        Plain = Raylib.LoadShaderFromMemory(VertexPlain, Fragment);
        Instanced = Raylib.LoadShaderFromMemory(VertexInstanced, Fragment);
        // raylib's instanced drawing reads the per-instance matrix through the MatrixModel slot.
        // Here the matrix is a vertex attribute rather than a uniform, so the slot has to be
        // pointed at it by hand.
        Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
        _plainLocs = Find(Plain);
        _instLocs = Find(Instanced);
        PlainMaterial = Raylib.LoadMaterialDefault();
        PlainMaterial.Shader = Plain;
        InstancedMaterial = Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = Instanced;
    }

    /// <summary>Whether both programs compiled (a failed one falls back to raylib's default shader id).</summary>
    public bool IsReady => Plain.Id != Rlgl.GetShaderIdDefault() && Instanced.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// A uniform the program lacks gives -1, which SetShaderValue ignores, so setting the frame's
    /// light stays harmless for it.
    /// </summary>
    private static Locations Find(Shader s) => new()
    {
        LightDir = Raylib.GetShaderLocation(s, "lightDir"),
        LightColor = Raylib.GetShaderLocation(s, "lightColor"),
        Sky = Raylib.GetShaderLocation(s, "skyAmbient"),
        Ground = Raylib.GetShaderLocation(s, "groundAmbient"),
        Rim = Raylib.GetShaderLocation(s, "rimColor"),
        ViewPos = Raylib.GetShaderLocation(s, "viewPos"),
        FogColor = Raylib.GetShaderLocation(s, "fogColor"),
        FogRange = Raylib.GetShaderLocation(s, "fogRange"),
        Glow = Raylib.GetShaderLocation(s, "glowBoost"),
    };

    /// <summary>Set the light of the frame on both programs.</summary>
    public void SetFrame(in Lighting l, Vector3 viewPos, float glowBoost)
    {
        // Uniform values belong to a program and stay until they are set again, so both programs
        // need the same values or instanced and single meshes would be lit differently.
        Apply(Plain, _plainLocs, l, viewPos, glowBoost);
        Apply(Instanced, _instLocs, l, viewPos, glowBoost);
    }

    private static void Apply(Shader s, in Locations k, in Lighting l, Vector3 viewPos, float glow)
    {
        // The shader expects unit length, so themes may give a direction of any length except
        // zero, which would normalise to NaN.
        Raylib.SetShaderValue(s, k.LightDir, Vector3.Normalize(l.Direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, k.LightColor, l.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, k.Sky, l.SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, k.Ground, l.GroundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, k.Rim, l.Rim, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, k.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, k.FogColor, l.Fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, k.FogRange, l.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, k.Glow, glow, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Needs the graphics context, so call it before the window closes. Both materials refer to
    /// these programs and must not be drawn with afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Plain);
        Raylib.UnloadShader(Instanced);
    }
}

/// <summary>The light of a theme.</summary>
internal struct Lighting
{
    /// <summary>
    /// Points the way the light travels, not towards its source: (0, -1, 0) shines straight down
    /// and fully lights faces that look up.
    /// </summary>
    public Vector3 Direction;
    public Vector3 LightColor;
    /// <summary>
    /// Ambient colour for normals pointing straight up; GroundAmbient is for those pointing
    /// straight down, and sideways normals get an even mix.
    /// </summary>
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 Rim;
    public Vector3 Fog;
    /// <summary>
    /// X is the distance from the camera where fog begins, Y the distance where it is complete.
    /// </summary>
    public Vector2 FogRange;
}
