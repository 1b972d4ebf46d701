using System.Numerics;
using GrimQuarter.Engine.Rendering;
using Raylib_cs;
using EngineColor = GrimQuarter.Engine.Color;
using RlMaterial = Raylib_cs.Material;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// The one shader every mesh, sprite and particle is drawn with: texture × tint × vertex colour;
/// lit kinds get ambient light, the sun and up to eight point or spot lights; everything gets fog
/// (additive kinds fade to black so fog does not brighten them). It is compiled once per number of
/// lights an item can get (<see cref="LightSlots"/>): software OpenGL runs a loop over a uniform
/// count, and every line in it, for every pixel however few lights there are, so each variant has
/// a fixed, unrolled count and an item picks the smallest variant that holds its lights. Skinned
/// meshes have the same variants with their vertices moved by their bones. It owns its programs
/// and their raylib materials.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = CameraDrawList.MaxLights;

    /// <summary>The light counts compiled; an item with 5 lights uses the 6-light variant with one slot dark.</summary>
    public static readonly int[] LightSlots = [0, 1, 2, 3, 4, 6, 8];

    /// <summary>The most bones a skinned draw sends (three vectors each).</summary>
    public const int MaxBones = Engine.Rendering.Mesh.MaxBones;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef SKINNED
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        // Per bone, the first three columns of its matrix from the mesh into the world, which is
        // all an affine matrix needs; the draw's model matrix is then the identity.
        uniform vec4 bones[BONES * 3];
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        uniform int fogMode;
        uniform vec3 fogParams;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
        #ifdef SKINNED
            vec4 c0 = vec4(0.0), c1 = vec4(0.0), c2 = vec4(0.0);
            for (int k = 0; k < 4; k++)
            {
                float w = vertexBoneWeights[k];
                int b = int(vertexBoneIds[k]) * 3;
                c0 += bones[b] * w;
                c1 += bones[b + 1] * w;
                c2 += bones[b + 2] * w;
            }
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 position = vec3(dot(p, c0), dot(p, c1), dot(p, c2));
            vec3 normal = vec3(dot(vertexNormal, c0.xyz), dot(vertexNormal, c1.xyz), dot(vertexNormal, c2.xyz));
        #else
            vec3 position = vertexPosition;
            vec3 normal = vertexNormal;
        #endif
            fragPosition = vec3(matModel * vec4(position, 1.0));
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = vec3(matNormal * vec4(normal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(position, 1.0);
            // Fog by view depth (clip w), which is linear across a triangle: worked out once per
            // corner instead of per pixel. Linear mode: the fog fraction before clamping; the
            // exponential modes: density times depth.
            float depth = gl_Position.w;
            fragFog = fogMode == 0 ? 0.0
                : fogMode == 1 ? (depth - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001)
                : fogParams.z * depth;
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform int lit;
        uniform float alphaCutoff;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        #if LIGHTS > 0
        uniform vec3 lightPosition[LIGHTS];
        uniform vec3 lightColor[LIGHTS];
        uniform float lightInvRange[LIGHTS];
        uniform vec3 lightDirection[LIGHTS];
        uniform vec2 lightCone[LIGHTS];
        #endif
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform int fogToBlack;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
        #ifdef CUTOUT
            if (base.a < alphaCutoff) discard;
        #endif
            vec3 color = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
        #if LIGHTS > 0
                // No branches: out of range gives zero, and a point light's cone factor is one.
                for (int i = 0; i < LIGHTS; i++)
                {
                    vec3 toLight = lightPosition[i] - fragPosition;
                    float d2 = dot(toLight, toLight);
                    float inv = inversesqrt(max(d2, 1e-8));
                    vec3 l = toLight * inv;
                    float k = max(1.0 - d2 * inv * lightInvRange[i], 0.0);
                    float s = clamp((dot(-l, lightDirection[i]) - lightCone[i].x) * lightCone[i].y, 0.0, 1.0);
                    light += lightColor[i] * (k * k * s * s * (3.0 - 2.0 * s) * max(dot(n, l), 0.0));
                }
        #endif
                color *= light;
            }
            color += emission;
            float f = fogMode == 1 ? clamp(fragFog, 0.0, 1.0)
                : 1.0 - exp(-(fogMode == 3 ? fragFog * fragFog : fragFog));
            color = mix(color, fogToBlack == 1 ? vec3(0.0) : fogColor, f);
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>One compiled program: its uniform locations and what was last sent to it.</summary>
    private sealed class Variant
    {
        public Shader Shader;
        public RlMaterial Material;
        public int Slots;
        public int Tint, Emission, Lit, AlphaCutoff, TexTransform, MatModel;
        public int Ambient, SunDirection, SunColor, LightPosition, LightColor, LightInvRange, LightDirection, LightCone;
        public int FogMode, FogColor, FogParams, FogToBlack, Bones;
        public long CameraStamp = -1;
        public int UploadedMask = -1;

        public int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    private readonly Variant[] variants;

    /// <summary>The skinned programs, by light slots as <see cref="variants"/>.</summary>
    private readonly Variant[] skinnedVariants;
    private readonly Vector4[] boneColumns = new Vector4[MaxBones * 3];
    private readonly Vector3[] camPositions = new Vector3[MaxLights];
    private readonly Vector3[] camColors = new Vector3[MaxLights];
    private readonly Vector3[] camDirections = new Vector3[MaxLights];
    private readonly Vector2[] camCones = new Vector2[MaxLights];
    private readonly float[] camInvRanges = new float[MaxLights];
    private int cameraLightCount;
    private long cameraStamp;
    private Vector3 ambientLight, sunDirection, sunColor, fogColor, fogParams;
    private int fogMode;
    private readonly Vector3[] positions = new Vector3[MaxLights];
    private readonly Vector3[] colors = new Vector3[MaxLights];
    private readonly Vector3[] directions = new Vector3[MaxLights];
    private readonly Vector2[] cones = new Vector2[MaxLights];
    private readonly float[] invRanges = new float[MaxLights];

    /// <summary>
    /// With cutout, pixels below a material's alpha cutoff are dropped. Only that variant may
    /// discard: a shader that can discard loses the early depth test, which software OpenGL needs.
    /// </summary>
    public LitShader(bool cutout)
    {
        Cutout = cutout;
        variants = new Variant[LightSlots.Length];
        for (int i = 0; i < LightSlots.Length; i++)
            variants[i] = Compile(cutout, LightSlots[i], skinned: false);
        // Compiled up front with the rest, so the first character under a lamp does not stall a frame.
        skinnedVariants = new Variant[LightSlots.Length];
        for (int i = 0; i < LightSlots.Length; i++)
            skinnedVariants[i] = Compile(cutout, LightSlots[i], skinned: true);
        WhiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static Variant Compile(bool cutout, int slots, bool skinned)
    {
        string header = $"#version 330\n#define LIGHTS {slots}\n" + (cutout ? "#define CUTOUT\n" : "");
        string vertexHeader = "#version 330\n" + (skinned ? $"#define SKINNED\n#define BONES {MaxBones}\n" : "");
        var v = new Variant { Slots = slots, Shader = Raylib.LoadShaderFromMemory(vertexHeader + VertexSource, header + FragmentSource) };
        if (v.Shader.Id == 0 || v.Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lighting shader did not compile (see the log for the driver's message).");
        v.Tint = v.Loc("tint");
        v.Emission = v.Loc("emission");
        v.Lit = v.Loc("lit");
        v.AlphaCutoff = v.Loc("alphaCutoff");
        v.TexTransform = v.Loc("texTransform");
        v.MatModel = v.Loc("matModel");
        v.Ambient = v.Loc("ambient");
        v.SunDirection = v.Loc("sunDirection");
        v.SunColor = v.Loc("sunColor");
        v.LightPosition = v.Loc("lightPosition");
        v.LightColor = v.Loc("lightColor");
        v.LightInvRange = v.Loc("lightInvRange");
        v.LightDirection = v.Loc("lightDirection");
        v.LightCone = v.Loc("lightCone");
        v.FogMode = v.Loc("fogMode");
        v.FogColor = v.Loc("fogColor");
        v.FogParams = v.Loc("fogParams");
        v.FogToBlack = v.Loc("fogToBlack");
        v.Bones = skinned ? v.Loc("bones") : -1;
        v.Material = Raylib.LoadMaterialDefault();
        v.Material.Shader = v.Shader;
        return v;
    }

    public bool Cutout { get; }
    public Texture2D WhiteTexture { get; }

    /// <summary>The no-light program, for raylib's batched drawing (particles).</summary>
    public Shader UnlitShader => variants[0].Shader;

    /// <summary>Which compiled variant holds that many lights.</summary>
    public static int SlotsFor(int lights)
    {
        foreach (int s in LightSlots)
        {
            if (s >= lights)
                return s;
        }
        return MaxLights;
    }

    /// <summary>Per camera: lights, sun, ambient light and fog; sent to each program when it is first used.</summary>
    public void SetCamera(CameraDrawList list, RenderSettings settings)
    {
        var sun = list.Sun;
        sunDirection = sun?.Placement.Forward ?? -Vector3.UnitY;
        sunColor = sun == null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
        ambientLight = Rgb(settings.AmbientLight);
        cameraLightCount = Math.Min(list.Lights.Count, MaxLights);
        for (int i = 0; i < cameraLightCount; i++)
        {
            var l = list.Lights[i];
            camPositions[i] = l.Placement.Position;
            camColors[i] = Rgb(l.Color) * l.Intensity;
            camInvRanges[i] = 1f / l.Range;
            camDirections[i] = l.Placement.Forward;
            camCones[i] = Cone(l);
        }
        fogMode = !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        fogColor = Rgb(settings.FogColor);
        fogParams = new Vector3(settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity);
        cameraStamp++;
    }

    /// <summary>
    /// A spot light's cone as (cos of the outer half angle, 1 / (cos inner − cos outer)): the shader's
    /// clamp((cos − x) · y, 0, 1), smoothed, runs from the edge to the inner 80 %. A point light gets
    /// (−2, 1), which always clamps to one.
    /// </summary>
    public static Vector2 Cone(Light l)
    {
        if (l.Type != LightType.Spot)
            return new Vector2(-2f, 1f);
        float outer = MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f);
        float inner = MathF.Cos(l.SpotAngle * 0.4f * MathF.PI / 180f);
        return new Vector2(outer, 1f / MathF.Max(inner - outer, 1e-4f));
    }

    /// <summary>
    /// Per draw: picks the program for the item's lights (a skinning one when it has bone matrices),
    /// sends the material's colours, kind and texture and the bones, and returns what to draw with.
    /// </summary>
    public RlMaterial SetMaterial(Engine.Rendering.Material m, EngineColor extraTint, Texture? textureOverride, int lights, Matrix4x4[]? skin = null)
    {
        bool lit = m.Kind is MaterialKind.Lit or MaterialKind.Transparent;
        int mask = lit ? lights & ((1 << cameraLightCount) - 1) : 0;
        int slots = SlotsFor(System.Numerics.BitOperations.PopCount((uint)mask));
        int slot = Array.IndexOf(LightSlots, slots);
        var v = skin == null ? variants[slot] : skinnedVariants[slot];
        var s = v.Shader;
        if (v.CameraStamp != cameraStamp)
            SendCamera(v);
        if (skin != null)
            SetBones(v, skin);
        if (v.Slots > 0)
            SetLights(v, mask);
        var c = m.Color * extraTint;
        Raylib.SetShaderValue(s, v.Tint, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, v.Emission, Rgb(m.EmissionColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, v.Lit, lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, v.AlphaCutoff, m.IsBlended ? 0.004f : m.AlphaCutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, v.TexTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, v.FogToBlack, m.Kind == MaterialKind.Additive ? 1 : 0, ShaderUniformDataType.Int);
        var tex = textureOverride ?? m.MainTexture;
        v.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex == null ? WhiteTexture : GpuTextures.Get(tex);
        return v.Material;
    }

    private void SendCamera(Variant v)
    {
        var s = v.Shader;
        Raylib.SetShaderValue(s, v.Ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, v.SunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, v.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, v.FogMode, fogMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, v.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, v.FogParams, fogParams, ShaderUniformDataType.Vec3);
        v.CameraStamp = cameraStamp;
        v.UploadedMask = -1;
    }

    /// <summary>
    /// Sends the camera's lights that reach this item (bit i: light i), packed to the front; the
    /// variant's spare slots get a dark light.
    /// </summary>
    private void SetLights(Variant v, int mask)
    {
        if (mask == v.UploadedMask)
            return;
        v.UploadedMask = mask;
        int n = 0;
        for (int i = 0; i < cameraLightCount; i++)
        {
            if ((mask & (1 << i)) == 0)
                continue;
            positions[n] = camPositions[i];
            colors[n] = camColors[i];
            invRanges[n] = camInvRanges[i];
            directions[n] = camDirections[i];
            cones[n] = camCones[i];
            n++;
        }
        for (; n < v.Slots; n++)
        {
            positions[n] = Vector3.Zero;
            colors[n] = Vector3.Zero;
            invRanges[n] = 1f;
            directions[n] = Vector3.UnitY;
            cones[n] = new Vector2(-2f, 1f);
        }
        var s = v.Shader;
        Raylib.SetShaderValueV(s, v.LightPosition, positions, ShaderUniformDataType.Vec3, v.Slots);
        Raylib.SetShaderValueV(s, v.LightColor, colors, ShaderUniformDataType.Vec3, v.Slots);
        Raylib.SetShaderValueV(s, v.LightInvRange, invRanges, ShaderUniformDataType.Float, v.Slots);
        Raylib.SetShaderValueV(s, v.LightDirection, directions, ShaderUniformDataType.Vec3, v.Slots);
        Raylib.SetShaderValueV(s, v.LightCone, cones, ShaderUniformDataType.Vec2, v.Slots);
    }

    /// <summary>
    /// Sends a skinned draw's bone matrices as three columns each (the fourth of an affine matrix
    /// is known): our matrices act on row vectors, so column j is what row j of the shader's
    /// mat4 would be, and the shader takes dot products with them.
    /// </summary>
    private void SetBones(Variant v, Matrix4x4[] skin)
    {
        int n = Math.Min(skin.Length, MaxBones);
        for (int i = 0; i < n; i++)
        {
            ref readonly var m = ref skin[i];
            boneColumns[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            boneColumns[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            boneColumns[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        Raylib.SetShaderValueV(v.Shader, v.Bones, boneColumns, ShaderUniformDataType.Vec4, n * 3);
    }

    /// <summary>For raylib's batched drawing (particles), which sets no model matrix of its own.</summary>
    public void SetIdentityModel() => Raylib.SetShaderValueMatrix(variants[0].Shader, variants[0].MatModel, Matrix4x4.Identity);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // The materials' maps are ours; the shaders too, unloaded once here.
        foreach (var v in variants.Concat(skinnedVariants))
        {
            Raylib.UnloadShader(v.Shader);
            Raylib.MemFree(v.Material.Maps);
            v.Material = default;
        }
    }
}
