using System.Numerics;
using Orvik.Platform;
using Raylib_cs;
using Camera = Orvik.Platform.Camera;
using OMaterial = Orvik.Platform.Material;

namespace Orvik.Desktop.Gfx;

/// <summary>
/// Draws the render system's draw lists: the sun's shadow map, then per camera the sky, lit opaque
/// surfaces, see-through surfaces back to front, lines and particles, all into a render texture at the
/// screen's render resolution, which <see cref="Present"/> scales to the window.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>A lit shader (plain or instanced) with its uniform locations, material and last per-draw values.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int CamPos, SunDir, SunColor, Ambient, Emission, Flat, Unlit, DoubleSided, ReceiveShadows;
        public int ShadowStrength, ShadowSize, ShadowNormalOffset, LightVP;
        public int FogMode, FogStart, FogEnd, FogDensity, FogColor;
        /// <summary>
        /// Uniform values stay in the shader program between draws, so these mirror what was last
        /// sent. The flags are only ever 0 or 1, so starting at -1 makes the first Use send each of
        /// them.
        /// </summary>
        public int CurFlat = -1, CurUnlit = -1, CurDouble = -1, CurReceive = -1;
        public Vector3 CurEmission = new(-1);

        public LitProgram(string vertex, bool instanced, int shadowMode, int fogMode, bool faces)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragmentFor(GlCompare.Available, shadowMode, fogMode, faces));
            CamPos = Loc(Shader, "camPos"); SunDir = Loc(Shader, "sunDir"); SunColor = Loc(Shader, "sunColor");
            Ambient = Loc(Shader, "ambient"); Emission = Loc(Shader, "emission"); Flat = Loc(Shader, "flatShade");
            Unlit = Loc(Shader, "unlit"); DoubleSided = Loc(Shader, "doubleSided"); ReceiveShadows = Loc(Shader, "receiveShadows");
            ShadowStrength = Loc(Shader, "shadowStrength"); ShadowSize = Loc(Shader, "shadowSize");
            ShadowNormalOffset = Loc(Shader, "shadowNormalOffset"); LightVP = Loc(Shader, "lightVP");
            FogMode = Loc(Shader, "fogMode"); FogStart = Loc(Shader, "fogStart"); FogEnd = Loc(Shader, "fogEnd");
            FogDensity = Loc(Shader, "fogDensity"); FogColor = Loc(Shader, "fogColor");
            // The shadow map rides in the material's second texture slot and a mesh's face colours in the third,
            // bound by DrawMesh itself.
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc(Shader, "shadowMap");
            Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Loc(Shader, "faceColors");
            // Raylib feeds the per-instance placements to the attribute at the model-matrix location.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        /// <summary>Sends the material's values that differ from the last draw's.</summary>
        public void Use(OMaterial mat)
        {
            int flat = mat.Flat ? 1 : 0, unlit = mat.Unlit ? 1 : 0, dbl = mat.DoubleSided ? 1 : 0, recv = mat.ReceiveShadows ? 1 : 0;
            if (flat != CurFlat) SetInt(Shader, Flat, CurFlat = flat);
            if (unlit != CurUnlit) SetInt(Shader, Unlit, CurUnlit = unlit);
            if (dbl != CurDouble) SetInt(Shader, DoubleSided, CurDouble = dbl);
            if (recv != CurReceive) SetInt(Shader, ReceiveShadows, CurReceive = recv);
            var em = ToVec3(mat.Emission);
            if (em != CurEmission) SetVec3(Shader, Emission, CurEmission = em);
            // The colour needs no comparison with the last one: it is only stored in the material
            // here, and DrawMesh or DrawMeshInstanced uploads it with the draw.
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = RlSpace.Color(mat.Color);
        }

        /// <summary>The faces' own colours the coming parts are drawn with (a program made for face colours).</summary>
        public void Faces(Texture2D faces) => Material.Maps[(int)MaterialMapIndex.Normal].Texture = faces;
    }

    /// <summary>Opaque draws that share a mesh and material values, drawn together.</summary>
    readonly record struct BatchKey(Orvik.Platform.Mesh Mesh, Rgba Color, Rgba Emission, bool Flat, bool Unlit, bool DoubleSided, bool ReceiveShadows, bool Backdrop);

    sealed class Batch
    {
        public OMaterial Material = null!;
        public readonly List<Matrix4x4> Transforms = new(16);
        /// <summary>How far the nearest of its copies lies from the camera (the view draws near batches first).</summary>
        public float Nearest;
    }

    readonly Dictionary<BatchKey, Batch> batches = new();
    readonly Dictionary<Orvik.Platform.Mesh, Batch> shadowBatches = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Orvik.Platform.Mesh, Batch> twoSidedShadowBatches = new(ReferenceEqualityComparer.Instance);
    long frameCounter;

    /// <summary>
    /// This frame's lit programs, made for its shadow and fog modes: plain and instanced, each with the vertex
    /// colours and with the faces' own colours. Reading a face's number costs a software renderer a step for
    /// every triangle drawn, so only meshes that carry face colours are drawn with the programs that read it.
    /// </summary>
    LitProgram[] litPrograms;
    LitProgram Lit(bool instanced, bool faces) => litPrograms[(instanced ? 1 : 0) + (faces ? 2 : 0)];
    /// <summary>The lit programs made so far, by shadow mode and fog mode (made when first needed).</summary>
    readonly Dictionary<(int shadow, int fog), LitProgram[]> litVariants = new();
    readonly Shader depth, depthInstanced, sky, effect, smooth;
    readonly int smoothTexel;
    Raylib_cs.Material depthMaterial, depthInstancedMaterial;
    readonly int skyOrigin, skySize, skyForward, skyRight, skyUp, skyTan, skyAspect, skyZenith, skyHorizon, skyGround, skySunDir, skySunColor;
    readonly int fxCamPos, fxRound, fxAdditive, fxFogged, fxFogMode, fxFogStart, fxFogEnd, fxFogDensity, fxFogColor;

    readonly MeshCache meshes = new();
    RenderTexture2D target;
    RenderTexture2D shadowTarget;
    int shadowSize;
    /// <summary>
    /// True only while the current shadow framebuffer is complete. When it is false, Render skips
    /// the shadow pass and sends shadow mode 0.
    /// </summary>
    bool shadowReady;

    /// <summary>
    /// The dist value is a squared distance from the camera. It orders surfaces just as the true
    /// distance would and saves a square root.
    /// </summary>
    readonly List<(float dist, Orvik.Platform.Mesh mesh, OMaterial material, Matrix4x4 world)> transparent = new(64);
    /// <summary>
    /// Used in parallel with sortIndex, so both arrays must be replaced together and keep equal
    /// lengths. They are shared by all emitters and hold nothing of use between calls to
    /// DrawParticles.
    /// </summary>
    float[] sortKeys = new float[256];
    int[] sortIndex = new int[256];

    /// <summary>World units ahead of the camera that the shadow map covers.</summary>
    public float ShadowDistance = 55f;
    /// <summary>Figures farther than this from the camera cast no shadow (too small to tell, many triangles each).</summary>
    public float FigureShadowDistance = 35f;
    /// <summary>Casters with levels of detail pick their shadow's mesh as if they were this much farther away.</summary>
    public float ShadowLodBias = 40f;
    /// <summary>Figures farther than this from the camera cast the shadow of their coarse copies.</summary>
    public float FigureShadowDetail = 8f;
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Vertices sent to be transformed last frame, the shadow pass's among them (what the vertex stage pays for).</summary>
    public int Vertices { get; private set; }
    /// <summary>Of <see cref="Vertices"/>, those of the shadow pass.</summary>
    public int ShadowVertices { get; private set; }
    public int ShadowCasters { get; private set; }
    /// <summary>Triangles drawn into the shadow map last frame (also counted in <see cref="Triangles"/>).</summary>
    public int ShadowTriangles { get; private set; }
    /// <summary>Of <see cref="ShadowTriangles"/>, those of skinned figures.</summary>
    public int ShadowFigureTriangles { get; private set; }
    /// <summary>Triangles of skinned figures in the main view last frame (also counted in <see cref="Triangles"/>).</summary>
    public int FigureTriangles { get; private set; }
    /// <summary>
    /// The pass before edge smoothing. EnsureTarget unloads this texture and makes another when the
    /// render size changes, so fetch it again after each Render instead of keeping it.
    /// </summary>
    public Texture2D Output => target.Texture;

    /// <summary>The shadow map's size for a 3D pass of this height: finer for the high setting, coarser for the low one.</summary>
    public static int ShadowMapSizeFor(int renderHeight) => renderHeight >= 480 ? 2048 : renderHeight >= 200 ? 1024 : 512;

    public SceneRenderer(int shadowMapSize = 1024)
    {
        shadowSize = shadowMapSize;
        litPrograms = LitSet(shadowMode: 0, fogMode: 0);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        sky = Raylib.LoadShaderFromMemory(null, Shaders.SkyFragment);
        effect = Raylib.LoadShaderFromMemory(Shaders.EffectVertex, Shaders.Expand(Shaders.EffectFragment));
        smooth = Raylib.LoadShaderFromMemory(null, Shaders.SmoothFragment);
        smoothTexel = Loc(smooth, "texel");

        skyOrigin = Loc(sky, "viewOrigin"); skySize = Loc(sky, "viewSize"); skyForward = Loc(sky, "camForward");
        skyRight = Loc(sky, "camRight"); skyUp = Loc(sky, "camUp"); skyTan = Loc(sky, "tanHalfFov"); skyAspect = Loc(sky, "aspect");
        skyZenith = Loc(sky, "zenithColor"); skyHorizon = Loc(sky, "horizonColor"); skyGround = Loc(sky, "groundColor");
        skySunDir = Loc(sky, "sunDir"); skySunColor = Loc(sky, "sunColor");

        fxCamPos = Loc(effect, "camPos"); fxRound = Loc(effect, "round"); fxAdditive = Loc(effect, "additive"); fxFogged = Loc(effect, "fogged");
        fxFogMode = Loc(effect, "fogMode"); fxFogStart = Loc(effect, "fogStart"); fxFogEnd = Loc(effect, "fogEnd");
        fxFogDensity = Loc(effect, "fogDensity"); fxFogColor = Loc(effect, "fogColor");

        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
        CreateShadowTarget();
    }

    /// <summary>
    /// Gives -1 when the shader has no active uniform of that name. The Set helpers skip negative
    /// locations, so a uniform that a shader doesn't use does no harm.
    /// </summary>
    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    void ReleaseShadowTarget()
    {
        // Id 0 marks "no framebuffer", which makes a repeated call, or one after a failed
        // creation, do nothing.
        if (shadowTarget.Id == 0) return;
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowTarget = default;
        shadowReady = false;
    }

    void EnsureShadowSize(int size)
    {
        // The Id test makes a failed framebuffer creation get another try on the next shadowed
        // frame. A framebuffer that was created but is incomplete keeps its Id and is tried again
        // only when the size changes.
        if (size == shadowSize && shadowTarget.Id != 0) return;
        ReleaseShadowTarget();
        shadowSize = size;
        CreateShadowTarget();
    }

    void CreateShadowTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depthId = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
        Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowReady = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        GlCompare.Enable(depthId);
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = shadowSize, Height = shadowSize, Mipmaps = 1 },
            Depth = new Texture2D { Id = depthId, Width = shadowSize, Height = shadowSize, Mipmaps = 1 },
        };
        if (!shadowReady) Console.Error.WriteLine("The shadow map framebuffer is incomplete; shadows are off.");
        foreach (var pair in litVariants.Values)
            foreach (var p in pair) p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTarget.Depth;
    }

    /// <summary>
    /// The lit programs for a shadow mode (0 none, 1 hard, 2 soft) and fog mode, made when first asked for:
    /// plain, instanced, and the two again with face colours.
    /// </summary>
    LitProgram[] LitSet(int shadowMode, int fogMode)
    {
        if (litVariants.TryGetValue((shadowMode, fogMode), out var pair)) return pair;
        pair = new[]
        {
            new LitProgram(Shaders.LitVertex, instanced: false, shadowMode, fogMode, faces: false),
            new LitProgram(Shaders.LitInstancedVertex, instanced: true, shadowMode, fogMode, faces: false),
            new LitProgram(Shaders.LitVertex, instanced: false, shadowMode, fogMode, faces: true),
            new LitProgram(Shaders.LitInstancedVertex, instanced: true, shadowMode, fogMode, faces: true),
        };
        foreach (var p in pair) p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTarget.Depth;
        litVariants.Add((shadowMode, fogMode), pair);
        return pair;
    }

    void EnsureTarget(int w, int h)
    {
        // Creates the target on the first frame and replaces it only when the size changes;
        // otherwise the same texture is drawn over each frame.
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Draws the 3D pass of <paramref name="engine"/> into the render texture.</summary>
    public void Render(Engine engine)
    {
        DrawCalls = 0;
        Triangles = 0;
        Vertices = 0;
        ShadowVertices = 0;
        ShadowCasters = 0;
        ShadowTriangles = 0;
        ShadowFigureTriangles = 0;
        FigureTriangles = 0;
        var screen = engine.Screen;
        EnsureTarget(screen.RenderWidth, screen.RenderHeight);
        var rs = engine.FindSystem<RenderSystem>();
        var scene = engine.Scenes.Active;
        var sun = rs?.Sun;

        var sunDir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun is not null ? ToVec3(sun.Color) * sun.Intensity : Vector3.Zero;
        frameCounter++;

        CameraView? mainView = null;
        if (rs is not null)
        {
            var main = Camera.Main;
            foreach (var v in rs.Views) if (v.Camera == main) mainView = v;
            if (mainView is null && rs.Views.Count > 0) mainView = rs.Views[0];
        }
        bool shadows = rs is not null && sun is not null && sun.CastsShadows && screen.Shadows && mainView is not null;
        if (shadows) EnsureShadowSize(ShadowMapSizeFor(screen.RenderHeight));
        shadows &= shadowReady;
        int shadowMode = shadows ? sun!.Shadows == LightShadows.Soft ? 2 : 1 : 0;
        litPrograms = LitSet(shadowMode, FogModeOf(scene.Fog));

        foreach (var p in litPrograms)
        {
            SetVec3(p.Shader, p.SunDir, sunDir);
            SetVec3(p.Shader, p.SunColor, sunColor);
            SetVec3(p.Shader, p.Ambient, ToVec3(scene.Ambient));
            SetFog(scene.Fog, p.Shader, p.FogMode, p.FogStart, p.FogEnd, p.FogDensity, p.FogColor);
        }
        SetFog(scene.Fog, effect, fxFogMode, fxFogStart, fxFogEnd, fxFogDensity, fxFogColor);

        if (shadows) RenderShadowMap(rs!, mainView!.Camera, sunDir);
        foreach (var p in litPrograms)
        {
            SetFloat(p.Shader, p.ShadowStrength, sun?.ShadowStrength ?? 0f);
            SetFloat(p.Shader, p.ShadowSize, shadowSize);
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlSpace.Color(scene.Background.WithAlpha(1f)));
        if (rs is not null)
            for (int i = 0; i < rs.Views.Count; i++) DrawView(rs.Views[i], scene, sunDir, sunColor, screen, clearDepth: i > 0);
        Rlgl.Viewport(0, 0, target.Texture.Width, target.Texture.Height);
        Raylib.EndTextureMode();
        // At the window's own resolution a step along an edge is one pixel of the screen: smoothing it costs
        // a whole-window pass for next to nothing. Scaled up, the steps are three or four pixels wide.
        smoothing = SmoothEdges && (screen.RenderWidth < screen.Width || screen.RenderHeight < screen.Height);
        Smooth();
        meshes.EndFrame();
    }

    /// <summary>Smooths jagged edges of the 3D pass (at its own resolution, before it is scaled to the window) when it is scaled up.</summary>
    public bool SmoothEdges = true;
    bool smoothing;
    /// <summary>
    /// Made on the first smoothed frame and kept when smoothing is switched off. Id 0 means it does
    /// not exist yet, and Picture then falls back to the raw pass.
    /// </summary>
    RenderTexture2D smoothed;

    /// <summary>The finished 3D picture: the pass itself, or its edge-smoothed copy.</summary>
    Texture2D Picture => smoothing && smoothed.Id != 0 ? smoothed.Texture : target.Texture;

    /// <summary>Runs the edge smoothing over the 3D pass into a second texture of the same size.</summary>
    void Smooth()
    {
        if (!smoothing) return;
        int w = target.Texture.Width, h = target.Texture.Height;
        if (smoothed.Id == 0 || smoothed.Texture.Width != w || smoothed.Texture.Height != h)
        {
            if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
            smoothed = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(smoothed.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(smoothed);
        Rlgl.DisableDepthTest();
        Raylib.SetShaderValue(smooth, smoothTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(smooth);
        // Drawn the way the window draws it (upside down), so the copy is stored as the pass is.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the 3D picture over the whole window (upside down: render textures are stored bottom row first).</summary>
    /// <remarks>
    /// Copied without blending: the picture is opaque, though see-through surfaces leave their own cover in its
    /// alpha (blended over black, they would come out darker than drawn), and a plain copy is cheaper to fill.
    /// </remarks>
    public void Present(int windowWidth, int windowHeight)
    {
        var pic = Picture;
        var src = new Rectangle(0, 0, pic.Width, -pic.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(pic, src, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // ------------------------------------------------------------------ shadows

    Matrix4x4 lightViewProj;

    void RenderShadowMap(RenderSystem rs, Camera cam, Vector3 sunDir)
    {
        var camPos = cam.Node.Position;
        var camFwd = cam.Node.Forward;
        float radius = ShadowDistance * 0.55f;
        var center = camPos + camFwd * (ShadowDistance * 0.45f);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightRot = MathX.LookRotation(sunDir, up);
        // Snap the box to whole texels so the shadows do not crawl as the camera moves.
        var inv = Quaternion.Inverse(lightRot);
        var lc = Vector3.Transform(center, inv);
        float texel = 2f * radius / shadowSize;
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        center = Vector3.Transform(lc, lightRot);
        const float behind = 150f;
        var eye = center - sunDir * (radius + behind);
        float far = 2f * radius + behind;
        var view = RlSpace.View(eye, lightRot);
        var proj = RlSpace.Orthographic(radius, radius, 0f, far);
        lightViewProj = view * proj;
        foreach (var p in litPrograms)
        {
            SetMatrix(p.Shader, p.LightVP, lightViewProj);
            SetFloat(p.Shader, p.ShadowNormalOffset, texel * 1.5f);
        }

        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        RlSpace.SetCamera(view, proj);
        // Only the faces turned to the sun: the faces behind them lie in their shadow anyway, and half the
        // triangles need not be filled. Two-sided surfaces are drawn from both sides, after the rest.
        RlSpace.CullOurBackFaces(true);
        foreach (var b in shadowBatches.Values) b.Transforms.Clear();
        foreach (var b in twoSidedShadowBatches.Values) b.Transforms.Clear();
        var list = rs.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.CastShadows || !r.IsActiveAndEnabled) continue;
            if (r is MeshRenderer { Mesh: { } mesh } m)
            {
                if (!m.Material.CastShadows || m.Material.Transparent) continue;
                var mb = m.WorldBounds;
                if (!InLightBox(mb, center, inv, radius, behind)) continue;
                ShadowCasters++;
                // A shadow is soft and seen from above: casters with coarser copies cast those a good way sooner
                // than they are drawn with them.
                AddShadow(m.Lods is null ? mesh : m.MeshAt(RenderSystem.DistanceToBounds(camPos, mb) + ShadowLodBias)!, m.Node.LocalToWorld, m.Material.DoubleSided);
            }
            else if (r is SkinnedMeshRenderer s)
            {
                var sb = s.WorldBounds;
                if (Vector3.DistanceSquared(sb.Center, camPos) > FigureShadowDistance * FigureShadowDistance) continue;
                if (!InLightBox(sb, center, inv, radius, behind)) continue;
                ShadowCasters++;
                // Near figures cast their own shape; farther ones the coarse copies, which read the same in a shadow.
                bool coarse = Vector3.DistanceSquared(sb.Center, camPos) > FigureShadowDetail * FigureShadowDetail;
                foreach (var p in s.Parts)
                {
                    if (!p.Material.CastShadows) continue;
                    var cast = coarse ? MeshSimplifier.Far(p.Mesh) : p.Mesh;
                    AddShadow(cast, p.WorldMatrix, p.Material.DoubleSided);
                    ShadowFigureTriangles += cast.TriangleCount;
                }
            }
        }
        DrawShadowBatches(shadowBatches);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawShadowBatches(twoSidedShadowBatches);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RlSpace.CullOurBackFaces(false);
        Raylib.EndTextureMode();
        Triangles += ShadowTriangles;
        Vertices += ShadowVertices;
    }

    void DrawShadowBatches(Dictionary<Orvik.Platform.Mesh, Batch> batchesOf)
    {
        foreach (var (mesh, b) in batchesOf)
        {
            if (b.Transforms.Count == 0) continue;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Transforms);
            foreach (var part in meshes.ShadowOf(mesh))
            {
                if (span.Length == 1) Raylib.DrawMesh(part, depthMaterial, span[0]);
                else fixed (Matrix4x4* m = span) Raylib.DrawMeshInstanced(part, depthInstancedMaterial, m, span.Length);
                DrawCalls++;
                ShadowTriangles += part.TriangleCount * span.Length;
                ShadowVertices += part.VertexCount * span.Length;
            }
        }
    }

    /// <summary>
    /// Tests a sphere around the bounds, which needs no turning into the light's axes. Extents of
    /// (1, 2, 2) give r = 3, so with a radius of 30.25 a centre up to 33.25 off to the side still
    /// counts. It may keep a caster that just misses the box, which costs only a wasted draw.
    /// </summary>
    static bool InLightBox(in Bounds b, Vector3 center, Quaternion inv, float radius, float behind)
    {
        float r = b.Extents.Length();
        var p = Vector3.Transform(b.Center - center, inv);
        return MathF.Abs(p.X) <= radius + r && MathF.Abs(p.Y) <= radius + r && p.Z >= -(radius + behind) - r && p.Z <= radius + r;
    }

    void AddShadow(Orvik.Platform.Mesh mesh, in Matrix4x4 world, bool twoSided)
    {
        var into = twoSided ? twoSidedShadowBatches : shadowBatches;
        if (!into.TryGetValue(mesh, out var b)) into[mesh] = b = batchPool.Count > 0 ? batchPool.Pop() : new Batch();
        b.Transforms.Add(RlSpace.ToRl(world));
    }

    // ------------------------------------------------------------------ views

    void DrawView(CameraView view, Scene scene, Vector3 sunDir, Vector3 sunColor, ScreenInfo screen, bool clearDepth)
    {
        var cam = view.Camera;
        int rw = target.Texture.Width, rh = target.Texture.Height;
        int vx = (int)(cam.ViewX * rw), vw = Math.Max(1, (int)(cam.ViewW * rw));
        int vh = Math.Max(1, (int)(cam.ViewH * rh));
        int vy = rh - (int)(cam.ViewY * rh) - vh; // GL counts rows from the bottom
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        if (clearDepth)
        {
            // A later camera starts with a fresh depth buffer in its viewport; the colour stays (glClear honours the mask).
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }

        var pos = cam.Node.Position;
        var rot = cam.Node.Rotation;

        var viewM = RlSpace.View(pos, rot);
        var proj = RlSpace.Perspective(cam.FieldOfView, cam.Aspect, cam.Near, cam.Far);
        RlSpace.SetCamera(viewM, proj);
        RlSpace.CullOurBackFaces(true);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var p in litPrograms) SetVec3(p.Shader, p.CamPos, pos);
        SetVec3(effect, fxCamPos, pos);

        transparent.Clear();
        foreach (var b in batches.Values) b.Transforms.Clear();
        for (int i = 0; i < view.Meshes.Count; i++)
        {
            var m = view.Meshes[i];
            var mesh = view.MeshChoice[i];
            var mat = m.Material;
            var world = m.Node.LocalToWorld;
            if (mat.Transparent) { transparent.Add((Vector3.DistanceSquared(world.Translation, pos), mesh, mat, world)); continue; }
            AddOpaque(mesh, mat, world, RenderSystem.DistanceToBounds(pos, m.WorldBounds));
        }
        for (int k = 0; k < view.Skinned.Count; k++)
        {
            var s = view.Skinned[k];
            bool far = view.SkinnedFar[k];
            foreach (var p in s.Parts)
            {
                var mat = s.OverrideMaterial ?? p.Material;
                var world = p.WorldMatrix;
                var mesh = far ? MeshSimplifier.Far(p.Mesh) : p.Mesh;
                FigureTriangles += mesh.TriangleCount;
                if (mat.Transparent) { transparent.Add((Vector3.DistanceSquared(world.Translation, pos), mesh, mat, world)); continue; }
                AddOpaque(mesh, mat, world, Vector3.Distance(world.Translation, pos));
            }
        }
        // Near to far, the ground last: what stands in front hides what lies behind before the latter's pixels
        // are worked out.
        drawOrder.Clear();
        foreach (var (key, b) in batches)
            if (b.Transforms.Count > 0) drawOrder.Add((b.Nearest, key.Mesh, b));
        drawOrder.Sort(nearFirst);
        foreach (var (_, mesh, b) in drawOrder) DrawBatch(mesh, b);
        drawOrder.Clear();
        // Batches nothing drew into this frame go back to the pool: a material whose values change every frame
        // (a glint, a fade) makes a new key each frame, and would otherwise leave a trail of batches behind.
        RecycleEmptyBatches();
        if (frameCounter % 600 == 0) DropEmptyShadowBatches();
        // The sky after the solid surfaces, behind them: only the pixels they left are worked out.
        if (!cam.ClearDepthOnly)
        {
            DrawSky(cam, scene, sunDir, sunColor, vx, vy, vw, vh);
            RlSpace.SetCamera(viewM, proj);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DisableDepthMask();
            foreach (var t in transparent) DrawLit(t.mesh, t.material, t.world);
            Rlgl.EnableDepthMask();
        }

        DrawEffects(view, cam, pos, rot);
        RlSpace.CullOurBackFaces(false);
    }

    void DrawSky(Camera cam, Scene scene, Vector3 sunDir, Vector3 sunColor, int vx, int vy, int vw, int vh)
    {
        var bg = ToVec3(scene.Background);
        var fog = scene.Fog;
        var horizon = fog.Enabled ? ToVec3(fog.Color) : Vector3.Lerp(bg, Vector3.One, 0.35f);
        var zenith = bg * new Vector3(0.62f, 0.78f, 0.98f);
        var ground = horizon * 0.82f;
        Raylib.SetShaderValue(sky, skyOrigin, new Vector2(vx, vy), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, skySize, new Vector2(vw, vh), ShaderUniformDataType.Vec2);
        SetVec3(sky, skyForward, cam.Node.Forward);
        SetVec3(sky, skyRight, cam.Node.Right);
        SetVec3(sky, skyUp, cam.Node.Up);
        SetFloat(sky, skyTan, MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad));
        SetFloat(sky, skyAspect, cam.Aspect);
        SetVec3(sky, skyZenith, zenith);
        SetVec3(sky, skyHorizon, horizon);
        SetVec3(sky, skyGround, ground);
        SetVec3(sky, skySunDir, sunDir);
        SetVec3(sky, skySunColor, sunColor);

        RlSpace.SetCamera(Matrix4x4.Identity, Matrix4x4.Identity);
        // At the far end of the depth range, tested but not written: it fills what nothing nearer covers.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        const float far = 0.99999f;
        Rlgl.Vertex3f(-1, -1, far);
        Rlgl.Vertex3f(1, -1, far);
        Rlgl.Vertex3f(1, 1, far);
        Rlgl.Vertex3f(-1, 1, far);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    readonly List<(float nearest, Orvik.Platform.Mesh mesh, Batch batch)> drawOrder = new(256);
    // Backdrops (the ground) after the rest, each group near to far.
    static readonly Comparison<(float nearest, Orvik.Platform.Mesh mesh, Batch batch)> nearFirst = static (a, b) =>
        a.batch.Material.Backdrop != b.batch.Material.Backdrop ? (a.batch.Material.Backdrop ? 1 : -1) : a.nearest.CompareTo(b.nearest);

    void AddOpaque(Orvik.Platform.Mesh mesh, OMaterial mat, in Matrix4x4 world, float distance)
    {
        var key = new BatchKey(mesh, mat.Color, mat.Emission, mat.Flat, mat.Unlit, mat.DoubleSided, mat.ReceiveShadows, mat.Backdrop);
        if (!batches.TryGetValue(key, out var b)) batches[key] = b = batchPool.Count > 0 ? batchPool.Pop() : new Batch();
        if (b.Transforms.Count == 0 || distance < b.Nearest) b.Nearest = distance;
        b.Material = mat;
        b.Transforms.Add(RlSpace.ToRl(world));
    }

    void DrawBatch(Orvik.Platform.Mesh mesh, Batch b)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Transforms);
        var faces = meshes.FacesOf(mesh);
        var prog = Lit(instanced: span.Length > 1, faces.Id != 0);
        prog.Use(b.Material);
        prog.Faces(faces);
        var parts = meshes.Get(mesh);
        if (b.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
        foreach (var part in parts)
        {
            if (span.Length == 1) Raylib.DrawMesh(part, prog.Material, span[0]);
            else fixed (Matrix4x4* m = span) Raylib.DrawMeshInstanced(part, prog.Material, m, span.Length);
            DrawCalls++;
            Triangles += part.TriangleCount * span.Length;
            Vertices += part.VertexCount * span.Length;
        }
        if (b.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    readonly List<BatchKey> emptyKeys = new();
    /// <summary>
    /// Spare batches for both dictionaries. Whatever is pushed must have no placements and a null
    /// Material.
    /// </summary>
    readonly Stack<Batch> batchPool = new();
    readonly List<Orvik.Platform.Mesh> emptyMeshes = new();

    void RecycleEmptyBatches()
    {
        emptyKeys.Clear();
        // Keys are collected first and removed in a second loop, so the dictionary isn't changed
        // while it is being walked.
        foreach (var (k, b) in batches) if (b.Transforms.Count == 0) emptyKeys.Add(k);
        foreach (var k in emptyKeys)
        {
            var b = batches[k];
            batches.Remove(k);
            // Lets go of the material, so a batch waiting in the pool does not keep it alive.
            b.Material = null!;
            batchPool.Push(b);
        }
    }

    /// <summary>
    /// Forgets shadow batches nothing drew into lately (their meshes may be gone); the batches go back to the
    /// pool, as walking about brings other meshes (and their coarse copies) in and out of the shadow.
    /// </summary>
    void DropEmptyShadowBatches()
    {
        DropEmpty(shadowBatches);
        DropEmpty(twoSidedShadowBatches);
    }

    void DropEmpty(Dictionary<Orvik.Platform.Mesh, Batch> batchesOf)
    {
        emptyMeshes.Clear();
        foreach (var (m, b) in batchesOf) if (b.Transforms.Count == 0) emptyMeshes.Add(m);
        foreach (var m in emptyMeshes)
        {
            batchPool.Push(batchesOf[m]);
            batchesOf.Remove(m);
        }
        emptyMeshes.Clear();
    }

    /// <summary>A single see-through surface (drawn one by one, far to near).</summary>
    void DrawLit(Orvik.Platform.Mesh mesh, OMaterial mat, in Matrix4x4 world)
    {
        var faces = meshes.FacesOf(mesh);
        var prog = Lit(instanced: false, faces.Id != 0);
        prog.Use(mat);
        prog.Faces(faces);
        var parts = meshes.Get(mesh);
        if (mat.Transparent) Raylib.BeginBlendMode(BlendMode.Alpha);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var rl = RlSpace.ToRl(world);
        foreach (var part in parts)
        {
            Raylib.DrawMesh(part, prog.Material, rl);
            DrawCalls++;
            Triangles += part.TriangleCount;
            Vertices += part.VertexCount;
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (mat.Transparent) Raylib.EndBlendMode();
    }

    // ------------------------------------------------------------------ lines and particles

    void DrawEffects(CameraView view, Camera cam, Vector3 camPos, Quaternion camRot)
    {
        if (view.Lines.Count == 0 && view.Particles.Count == 0) return;
        // Draws whatever is queued before culling and depth writes change, since queued vertices
        // take the state in force when they are flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(effect);
        SetInt(effect, fxRound, 0);
        SetInt(effect, fxAdditive, 0);
        foreach (var line in view.Lines)
        {
            SetInt(effect, fxFogged, line.Fogged ? 1 : 0);
            SetInt(effect, fxAdditive, line.Additive ? 1 : 0);
            if (line.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            DrawLine(line, camPos);
            // Uniforms change at once but vertices wait in raylib's batch. Without a flush per
            // line, the next line's fog and additive settings would apply to this one too.
            Rlgl.DrawRenderBatchActive();
            if (line.Additive) Raylib.EndBlendMode();
        }
        SetInt(effect, fxAdditive, 0);
        // The camera's right and up directions in world space; particles spread along them face
        // the view.
        var right = Vector3.Transform(MathX.Right, camRot);
        var up = Vector3.Transform(MathX.Up, camRot);
        foreach (var pe in view.Particles)
        {
            SetInt(effect, fxRound, pe.Soft ? 1 : 0);
            SetInt(effect, fxAdditive, pe.Additive ? 1 : 0);
            SetInt(effect, fxFogged, 1);
            if (pe.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            DrawParticles(pe, camPos, right, up);
            Rlgl.DrawRenderBatchActive();
            if (pe.Additive) Raylib.EndBlendMode();
        }
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Counts the whole effects pass as one, although each line and emitter is flushed
        // separately.
        DrawCalls++;
    }

    /// <summary>
    /// Builds a ribbon with one quad per segment, turned towards the camera. Each quad starts with
    /// the point and side direction the last one ended with, so neighbours share an edge and leave
    /// no gap at bends. Fewer than two points draw nothing.
    /// </summary>
    static void DrawLine(LineRenderer line, Vector3 camPos)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        Rlgl.Begin(DrawMode.Quads);
        var prev = line.GetWorldPosition(0);
        var prevSide = Side(line, 0, n, camPos);
        for (int i = 1; i < n; i++)
        {
            var p = line.GetWorldPosition(i);
            var side = Side(line, i, n, camPos);
            // Positions along the line from 0 to 1, counted by points and not by length: with 5
            // points, segment 2 runs from 0.25 to 0.5. The n < 2 check keeps the divisor above
            // zero.
            float t0 = (i - 1) / (float)(n - 1), t1 = i / (float)(n - 1);
            var c0 = RlSpace.Color(line.ColorAt(t0));
            var c1 = RlSpace.Color(line.ColorAt(t1));
            var s0 = prevSide * (line.WidthAt(t0) * 0.5f);
            var s1 = side * (line.WidthAt(t1) * 0.5f);
            Vertex(prev - s0, c0, 0, 0);
            Vertex(prev + s0, c0, 0, 1);
            Vertex(p + s1, c1, 1, 1);
            Vertex(p - s1, c1, 1, 0);
            prev = p;
            prevSide = side;
        }
        Rlgl.End();

        // The ribbon's sideways direction at a point: across the line and across the view.
        static Vector3 Side(LineRenderer l, int i, int n, Vector3 camPos)
        {
            // Takes the direction from the point before to the point after, which evens out
            // corners. At the ends the index is clamped, so only the one adjoining segment counts.
            var a = l.GetWorldPosition(Math.Max(0, i - 1));
            var b = l.GetWorldPosition(Math.Min(n - 1, i + 1));
            var along = b - a;
            var p = l.GetWorldPosition(i);
            var s = Vector3.Cross(along, camPos - p);
            float len = s.Length();
            // The cross product vanishes when points coincide or the line runs straight at the
            // camera; a fixed direction then avoids dividing by zero.
            return len < 1e-6f ? Vector3.UnitY : s / len;
        }
    }

    void DrawParticles(ParticleEmitter pe, Vector3 camPos, Vector3 right, Vector3 up)
    {
        var ps = pe.Particles;
        int n = ps.Length;
        if (n == 0) return;
        // Grows to twice the need, so an emitter that is slowly gaining particles doesn't allocate
        // each frame: 300 particles give arrays of 600. Old contents may be lost, as the loop
        // below refills the first n entries.
        if (sortKeys.Length < n) { sortKeys = new float[n * 2]; sortIndex = new int[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            sortIndex[i] = i;
            // Blended particles go far to near; added ones need no order.
            sortKeys[i] = pe.Additive ? 0f : -Vector3.DistanceSquared(pe.WorldPosition(ps[i]), camPos);
        }
        // Sort is ascending and the keys are negative: squared distances 4 and 100 become -4 and
        // -100, so the farther particle comes first. Only the first n entries count, and the
        // particles themselves are not moved.
        if (!pe.Additive) Array.Sort(sortKeys, sortIndex, 0, n);
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref ps[sortIndex[k]];
            var c = RlSpace.Color(p.Color);
            var center = pe.WorldPosition(p);
            float h = p.Size * 0.5f;
            Vector3 ax, ay;
            // The empty branch is intended: StretchAxes has already filled both axes. When it
            // returns false, the particle is drawn as an ordinary camera-facing square.
            if (pe.LengthScale > 0f && StretchAxes(pe, p, center, camPos, h, out ax, out ay)) { }
            else
            {
                // Turns the square within the view plane, with Rotation in radians. At a quarter
                // turn ax points along up and ay along minus right, each still of length h.
                float cs = MathF.Cos(p.Rotation) * h, sn = MathF.Sin(p.Rotation) * h;
                ax = right * cs + up * sn;
                ay = up * cs - right * sn;
            }
            Vertex(center - ax - ay, c, 0, 0);
            Vertex(center + ax - ay, c, 1, 0);
            Vertex(center + ax + ay, c, 1, 1);
            Vertex(center - ax + ay, c, 0, 1);
        }
        Rlgl.End();
    }

    /// <summary>A stretched particle's half axes: along its velocity (seen across the view) and across it.</summary>
    static bool StretchAxes(ParticleEmitter pe, in Particle p, Vector3 center, Vector3 camPos, float half, out Vector3 ax, out Vector3 ay)
    {
        ax = ay = default;
        var v = pe.WorldSpace ? p.Velocity : pe.Node.TransformDirection(p.Velocity);
        float speed = v.Length();
        // A particle that hardly moves has no usable direction, and one flying straight along the
        // view has no visible one; both return false and leave the choice of axes to the caller.
        if (speed < 1e-4f) return false;
        var dir = v / speed;
        var across = Vector3.Cross(dir, camPos - center);
        float len = across.Length();
        if (len < 1e-6f) return false;
        across /= len;
        // Speed lengthens the particle at both ends: half 0.1, speed 4 and LengthScale 0.5 give
        // 0.1 + 1 = 1.1 along the motion, while the width stays at 0.1.
        ax = dir * (half + 0.5f * speed * pe.LengthScale);
        ay = across * half;
        return true;
    }

    static void Vertex(Vector3 p, Color c, float u, float v)
    {
        // Colour and texture coordinate must come before the position, because Vertex3f stores the
        // vertex with whichever values are current.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ------------------------------------------------------------------ uniforms

    static Vector3 ToVec3(Rgba c) => new(c.R, c.G, c.B);

    static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    static void SetInt(Shader s, int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
    static void SetMatrix(Shader s, int loc, in Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(s, loc, RlSpace.ToRl(m)); }

    static int FogModeOf(FogSettings fog) => !fog.Enabled ? 0 : fog.Mode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };

    static void SetFog(FogSettings fog, Shader s, int mode, int start, int end, int density, int color)
    {
        SetInt(s, mode, FogModeOf(fog));
        SetFloat(s, start, fog.Start);
        SetFloat(s, end, fog.End);
        SetFloat(s, density, fog.Density);
        SetVec3(s, color, ToVec3(fog.Color));
    }

    public void Dispose()
    {
        meshes.Dispose();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
        ReleaseShadowTarget();
        foreach (var pair in litVariants.Values)
            foreach (var p in pair) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(effect);
        Raylib.UnloadShader(smooth);
    }
}
