/*
 * Turns a world's registered meshes, outlines, billboards, trails and particles into raylib draws,
 * for the screen and for the cameras that fill textures. RenderFrame drives it: PrepareShadows
 * makes the shadow map first, then RenderView runs for the main pose and after it for each texture
 * camera that is due. RenderView sorts the visible meshes into batched, single and transparent
 * groups and draws opaque, outlines, sky, transparent and effects in that order, which the
 * blending and depth states rely on. The work lists, the sky covers and the cached uniform values
 * are shared by the views and reset in each, so views must run one after another on the thread
 * that owns the GL context.
 */
using System.Numerics;
using Quiver.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// Draws a world's render model with raylib: sky gradient, sun shadow map, lit flat-shaded
/// primitives, outlines, transparent surfaces, billboards, trails and particles, and
/// the cameras that render into textures.
/// </summary>
internal sealed unsafe class SceneRenderer : IRenderTextureSource, IDisposable
{
    /// <summary>
    /// Texture unit set aside for the shadow map: the constructor points the samplers at it, and
    /// RenderView binds the map there at its start and unbinds it at its end.
    /// </summary>
    private const int ShadowSlot = 10;
    private readonly PrimitiveMeshes _meshes = new();
    private readonly Shader _lit, _facePlain, _faceSun, _depth, _shell;
    private RlMaterial _litMat, _facePlainMat, _faceSunMat, _depthMat, _shellMat;
    /// <summary>
    /// The lit batches and the caster batch share one cache, while the grown outline shells have
    /// their own.
    /// </summary>
    private readonly WorldVertexCache _vertexCache, _shellCache;
    private readonly FaceVertexCache _faceCache;
    private readonly List<MeshBatch> _shellBatches = new();
    /// <summary>
    /// Indexed by the order in which views are drawn in a frame, with the main view at 0. It grows
    /// in step with _movingBatches, so one index serves both.
    /// </summary>
    private readonly List<MeshBatch> _viewBatches = new();
    // renderers that moved lately go in a batch of their own, so scenery standing still is
    // not written and sent again each time a character stirs
    private readonly List<MeshBatch> _movingBatches = new();
    private const int StillAfterFrames = 30;
    /// <summary>
    /// The lowest int marks a renderer not seen yet. The change frame starts at half of that so
    /// that subtracting it from _frame cannot overflow: 1 minus -1073741824 still fits an int and
    /// reads as long still, where the full minimum would wrap to a negative number and read as
    /// moving.
    /// </summary>
    private sealed class Motion { public int version = int.MinValue, changed = int.MinValue / 2; }
    /// <summary>
    /// Keys are held weakly, so an entry goes with its renderer and needs no removal here.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshRenderer, Motion> _motion = new();
    /// <summary>
    /// Counts calls of RenderFrame, not views, so the texture cameras of a frame see the same
    /// number as the main view.
    /// </summary>
    private int _frame;
    private readonly MeshBatch _casterBatch;
    private int _viewIndex;
    /// <summary>
    /// Opaque meshes with a texture, which are drawn one by one through DrawLit because each may
    /// need its own picture bound.
    /// </summary>
    private readonly List<MeshRenderer> _single = new();
    /// <summary>
    /// Locations belong to one linked program, so each of the three lit shaders needs its own set.
    /// </summary>
    private readonly ViewLocations _litLocs, _plainLocs, _sunLocs;

    /// <summary>Where the per-view lighting uniforms sit in one lit shader.</summary>
    private readonly struct ViewLocations(Shader s)
    {
        /// <summary>
        /// A name the shader does not use gives location -1, and GL ignores a value sent there, so
        /// one list of names can serve shaders that differ in their uniforms.
        /// </summary>
        public readonly int lightVP = Raylib.GetShaderLocation(s, "lightVP"), shadowMap = Raylib.GetShaderLocation(s, "shadowMap"),
            sunDir = Raylib.GetShaderLocation(s, "sunDir"), sunColor = Raylib.GetShaderLocation(s, "sunColor"),
            ambSky = Raylib.GetShaderLocation(s, "ambSky"), ambGround = Raylib.GetShaderLocation(s, "ambGround"),
            fogColor = Raylib.GetShaderLocation(s, "fogColor"), fogRange = Raylib.GetShaderLocation(s, "fogRange"),
            viewPos = Raylib.GetShaderLocation(s, "viewPos"), shadowParams = Raylib.GetShaderLocation(s, "shadowParams"),
            fogLine = Raylib.GetShaderLocation(s, "fogLine");
    }
    private readonly Texture2D _dot;
    /// <summary>
    /// Owned here: a target is made on first use in TargetFor, replaced when the size of its
    /// texture changes, and freed in Dispose.
    /// </summary>
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    // what the frame samples of each camera's picture: a copy where GL can copy (as the shadow map)
    private readonly Dictionary<RenderTexture, Texture2D> _copies = new();
    /// <summary>
    /// The distance is squared, which is enough because it only decides the drawing order.
    /// </summary>
    private readonly List<(MeshRenderer r, float d)> _transparent = new();
    private readonly List<Camera> _textureCameras = new();
    // when each texture camera last rendered (entries go with their cameras)
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, System.Runtime.CompilerServices.StrongBox<double>> _lastTextureRender = new();
    private readonly ShadowMap _shadow;
    /// <summary>
    /// Decided once a frame by PrepareShadows and read by each view, so all views of a frame agree
    /// on it.
    /// </summary>
    private bool _shadowsThisFrame;
    /// <summary>
    /// Keeps its earlier matrix in frames without shadows; the first component of the shadow
    /// parameters then tells the shaders to leave the map alone.
    /// </summary>
    private Matrix4x4 _lightVP = Matrix4x4.Identity;

    // lit shader uniform locations
    private readonly int _uMetallic, _uSmooth, _uEmission, _uUnlit, _uUseTex, _uRecv;
    // last values sent, so unchanged uniforms are not sent again
    private float _lastMetallic = -1, _lastSmooth = -1, _lastUnlit = -1, _lastUseTex = -1, _lastRecv = -1;
    /// <summary>
    /// Starts at a colour that differs from ordinary emission, so the first draw sends the real
    /// value.
    /// </summary>
    private Vector3 _lastEmission = new(-1);

    /// <summary>
    /// Loads shaders, materials and textures at once, so the window and its GL context must exist
    /// before this is called.
    /// </summary>
    public SceneRenderer(int shadowMapSize = 1024)
    {
        // The define ends in a newline because a preprocessor directive runs to the end of its
        // line. Without native GL the marker is simply replaced by nothing, and both shaders that
        // receive shadows must get the same choice.
        var compare = GlNative.Available ? "#define HW_COMPARE\n" : "";
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment.Replace("//DEFINES", compare));
        _facePlain = Raylib.LoadShaderFromMemory(Shaders.FaceVertex, Shaders.FacePlainFragment);
        _faceSun = Raylib.LoadShaderFromMemory(Shaders.FaceVertex, Shaders.FaceSunFragment.Replace("//DEFINES", compare));
        _litLocs = new ViewLocations(_lit);
        _plainLocs = new ViewLocations(_facePlain);
        _sunLocs = new ViewLocations(_faceSun);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _shell = Raylib.LoadShaderFromMemory(Shaders.ShellVertex, Shaders.ShellFragment);
        // DrawMesh sends the world matrix to the location held in this slot, so the name here must
        // match the uniform in the vertex shader.
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_lit, "matModel");
        _uMetallic = Loc(_lit, "metallic");
        _uSmooth = Loc(_lit, "smoothness");
        _uEmission = Loc(_lit, "emission");
        _uUnlit = Loc(_lit, "unlit");
        _uUseTex = Loc(_lit, "useTexture");
        _uRecv = Loc(_lit, "receiveShadow");

        // Each default material comes with its own allocated map array, which Dispose frees; the
        // shader put into it is unloaded separately.
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _facePlainMat = Raylib.LoadMaterialDefault();
        _facePlainMat.Shader = _facePlain;
        _faceSunMat = Raylib.LoadMaterialDefault();
        _faceSunMat.Shader = _faceSun;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _shellMat = Raylib.LoadMaterialDefault();
        _shellMat.Shader = _shell;

        // a soft round dot for particles
        var img = Raylib.GenImageGradientRadial(32, 32, 0.55f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        // The pixels live on the GPU after the upload, so the copy in main memory can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);

        _shadow = new ShadowMap(shadowMapSize);
        Log.Info(GlNative.CanCopyTextures ? "renderer: drawn pictures (shadow map, screen elements) are sampled from copies"
            : "renderer: this GL cannot copy textures; drawn pictures are sampled where they were drawn");
        // A sampler's unit stays with its program, so setting it once is enough. The plain face
        // shader is left out, as its shadow switch is sent as 0 in each view.
        Raylib.SetShaderValue(_lit, _litLocs.shadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_faceSun, _sunLocs.shadowMap, ShadowSlot, ShaderUniformDataType.Int);
        // The caches need the meshes and the batches need the caches, which fixes the order of
        // these lines.
        _vertexCache = new WorldVertexCache(_meshes);
        _shellCache = new WorldVertexCache(_meshes);
        _faceCache = new FaceVertexCache(_meshes);
        _casterBatch = new MeshBatch(_vertexCache);
    }

    public bool ShadowsAvailable => _shadow.Ok;
    /// <summary>
    /// GL stores the bottom row of a drawn picture first, so whoever shows it from the top down has
    /// to flip it.
    /// </summary>
    public bool FlippedVertically => true;
    /// <summary>Meshes drawn in the last frame's main view (after culling), for figures.</summary>
    public int LastDrawnMeshes { get; private set; }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>
    /// Prefers the copy, which is not being drawn to, and falls back to the target itself where no
    /// copy could be made. Returns false until a camera has rendered into the texture for the first
    /// time; DrawLit then draws the surface in its plain colour.
    /// </summary>
    public bool TryGetTexture(RenderTexture texture, out Texture2D gpuTexture)
    {
        if (_copies.TryGetValue(texture, out gpuTexture)) return true;
        if (_targets.TryGetValue(texture, out var rt)) { gpuTexture = rt.Texture; return true; }
        gpuTexture = default;
        return false;
    }

    /// <summary>
    /// Renders the main view into the current target, then the cameras that render into
    /// textures. Shadows and texture cameras refresh at most at the game's frame rate
    /// (minInterval seconds of real time apart): drawing faster than that only redraws the view.
    /// </summary>
    public void RenderFrame(World world, int width, int height, double now, double minInterval)
    {
        var reg = RenderRegistry.Of(world);
        var brain = CameraBrain.Of(world);
        _viewIndex = 0;
        _frame++;
        // The flag is a handshake for one frame: PrepareShadows raises it and the next line lowers
        // it, so a frame for which the host made no early call still gets its map, and no frame
        // draws it twice.
        if (!_shadowsPrepared) PrepareShadows(world, now, minInterval);
        _shadowsPrepared = false;

        var main = brain.MainCameraComponent;
        // Without a main camera component the pose still comes from the brain and all layers are
        // drawn.
        RenderView(world, reg, brain.MainPose, width, height, main?.cullingMask ?? LayerTable.Everything, exclude: null, target: null);
        // texture cameras render after the main view: it shows what they made last frame, so
        // sampling never waits for a texture still being drawn
        _textureCameras.Clear();
        foreach (var c in brain.RealCameras)
            if (c && c.isActiveAndEnabled && c.Texture is not null) _textureCameras.Add(c);
        // Lower depth renders first, so a camera later in the order can show the picture an
        // earlier one made in this same frame. Cameras of equal depth have no fixed order, because
        // the sort is not stable.
        _textureCameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var c in _textureCameras)
        {
            var tex = c.Texture!;
            // Negative infinity makes the elapsed time infinite, so a new camera is due at once.
            var at = _lastTextureRender.GetValue(c, static _ => new System.Runtime.CompilerServices.StrongBox<double>(double.NegativeInfinity));
            // A camera whose texture has no target yet renders regardless of time, for instance
            // after it was given another texture. With an interval of 16.7 ms and calls 6.9 ms
            // apart, the gaps of 6.9 and 13.9 ms are skipped and the third call, at 20.8 ms,
            // renders.
            if (_targets.ContainsKey(tex) && now - at.Value < minInterval) continue;
            at.Value = now;
            var target = TargetFor(tex);
            // The texture being filled is passed as the exclusion, because sampling a picture
            // while drawing into it is undefined in GL.
            RenderView(world, reg, c.Pose, tex.width, tex.height, c.cullingMask, exclude: tex, target: target);
            // Runs after RenderView has ended texture mode, so the queued draws have been handed
            // to GL before the copy is taken.
            if (_copies.TryGetValue(tex, out var copy)) GlNative.CopyTexture(target.Texture.Id, 0, 0, copy.Id, 0, 0, copy.Width, copy.Height);
        }
        FrameStages.Mark("texture cameras");

    }

    /// <summary>
    /// True between a call of PrepareShadows and the RenderFrame that uses its result.
    /// </summary>
    private bool _shadowsPrepared;

    /// <summary>
    /// Draws the frame's shadow map (one a frame, around the main view; texture cameras look
    /// at the same world). The host calls this before the previous frame goes on screen:
    /// copying the map out for the view waits until GL has drawn it, and there that wait
    /// falls together with the wait for the last frame's picture.
    /// <see cref="RenderFrame"/> draws it itself when this was not called.
    /// </summary>
    public void PrepareShadows(World world, double now, double minInterval)
    {
        var reg = RenderRegistry.Of(world);
        var brain = CameraBrain.Of(world);
        var sun = reg.Sun;
        // Shadows need a sun, its own switch and a usable map; if one is missing, the frame is lit
        // without them.
        _shadowsThisFrame = sun is not null && sun.shadows && _shadow.Ok;
        // The map gets this renderer itself along with the main camera's layer mask, so it can
        // reach the caster methods below; the matrix it returns is what the views later use to
        // look the map up.
        if (_shadowsThisFrame) _lightVP = _shadow.Render(reg, brain.MainPose, sun!, reg.Lighting.shadowDistance, this, brain.MainCameraComponent?.cullingMask ?? LayerTable.Everything, now, minInterval);
        _shadowsPrepared = true;
        FrameStages.Mark("shadow map");
    }

    /// <summary>
    /// Returns the target for the texture, made anew when its size has changed. The copy is dropped
    /// together with the old target, so a target and its copy agree in size and the full-size copy
    /// in RenderFrame fits.
    /// </summary>
    private RenderTexture2D TargetFor(RenderTexture tex)
    {
        if (_targets.TryGetValue(tex, out var rt))
        {
            if (rt.Texture.Width == tex.width && rt.Texture.Height == tex.height) return rt;
            Raylib.UnloadRenderTexture(rt);
            if (_copies.Remove(tex, out var old)) Raylib.UnloadTexture(old);
        }
        rt = Raylib.LoadRenderTexture(tex.width, tex.height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[tex] = rt;
        // When no copy can be made the entry stays absent, and TryGetTexture hands out the
        // target's own texture.
        if (GlNative.CanCopyTextures && GlNative.TryMakeCopyTarget(tex.width, tex.height, out var copy))
        {
            Raylib.SetTextureFilter(copy, TextureFilter.Bilinear);
            _copies[tex] = copy;
        }
        return rt;
    }

    /// <summary>
    /// Draws one view completely. A null target means whatever is bound already, which is not
    /// cleared here; the shadow map of the frame must have been settled before. Each call uses up
    /// one view index.
    /// </summary>
    private void RenderView(World world, RenderRegistry reg, CameraPose pose, int width, int height, int mask, RenderTexture? exclude, RenderTexture2D? target)
    {
        var light = reg.Lighting;
        var sun = reg.Sun;
        bool shadows = _shadowsThisFrame;
        var lightVP = _lightVP;
        if (target is { } t)
        {
            Raylib.BeginTextureMode(t);
            Raylib.ClearBackground(Gl.C(light.fogColor));
        }

        // A field of view that is not a finite number becomes 60 degrees, and others are held
        // between 1 and 179, since the projection breaks down at 0 and 180.
        var cam = new Camera3D
        {
            Position = Gl.V(pose.position),
            Target = Gl.V(pose.position + pose.forward),
            Up = Gl.V(pose.up),
            FovY = float.IsFinite(pose.fieldOfView) ? Math.Clamp(pose.fieldOfView, 1f, 179f) : 60f,
            Projection = CameraProjection.Perspective,
        };
        // Must come before BeginMode3D, which builds its projection from these planes. The far
        // plane is kept at least 1 beyond the near one: near 0.3 with far 0.5 gives 1.3.
        Rlgl.SetClipPlanes(MathF.Max(0.01f, pose.nearClip), MathF.Max(pose.nearClip + 1f, pose.farClip));
        Raylib.BeginMode3D(cam);

        // per-view lighting, for the batched and the single-object shader alike
        var sunDir = sun is not null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        // A world without a sun still gets light, a grey white of 0.9 from the fixed direction
        // above.
        var sunCol = sun is not null ? Gl.Rgb(sun.color) * sun.intensity : new Vector3(0.9f);
        // Holds the shadow switch, strength, softness and the size of one texel in map
        // coordinates, which is 1/1024 for the default map.
        var sp = new Vector4(shadows ? 1 : 0, sun?.shadowStrength ?? 0, sun?.shadowSoftness ?? 1, 1f / _shadow.Size);
        SetViewUniforms(_lit, _litLocs, light, sunDir, sunCol, pose, lightVP, sp);
        // faces drawn without the map are those no shadow can reach: they take the whole sun
        SetViewUniforms(_facePlain, _plainLocs, light, sunDir, sunCol, pose, lightVP, sp with { X = 0 });
        SetViewUniforms(_faceSun, _sunLocs, light, sunDir, sunCol, pose, lightVP, sp);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        // Without shadows the default white texture takes the slot, so the sampler still has a
        // complete texture bound. The active unit goes back to 0 afterwards because the later
        // texture binds expect it.
        Rlgl.EnableTexture(shadows ? _shadow.DepthTexture : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
        ResetUniformCache();

        FrameStages.Mark("view setup");
        var frustum = new Frustum(pose, width, height);
        int drawn = 0;
        _transparent.Clear();
        _single.Clear();
        // Batches are made when a view index is first reached and then kept for later frames, so
        // what they hold can be reused.
        if (_viewIndex >= _viewBatches.Count)
        {
            _viewBatches.Add(new MeshBatch(_vertexCache, _faceCache));
            _movingBatches.Add(new MeshBatch(_vertexCache, _faceCache));
        }
        var moving = _movingBatches[_viewIndex];
        var batch = _viewBatches[_viewIndex++];
        var footprints = shadows ? _shadow.Footprints : null;
        // The sun's forward points the way its light travels, so the negated vector points towards
        // the sun.
        batch.BeginLit(pose.position, -Gl.V(sunDir), shadows, footprints);
        moving.BeginLit(pose.position, -Gl.V(sunDir), shadows, footprints);
        // Which faces hide the sky depends on the eye, so they are gathered afresh for each view.
        _skyCovers.Clear();
        foreach (var r in reg.meshes)
        {
            // The mask has one bit per layer: layer 3 is bit value 8 and is drawn only when that
            // bit is set.
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (exclude is not null && r.sharedMaterial?.mainTexture == exclude) continue;
            var c = r.WorldCenter;
            float radius = r.BoundingRadius;
            // Tests the bounding sphere, so a mesh just outside the view may still be drawn, which
            // costs time but changes nothing on screen.
            if (!frustum.Sees(c, radius)) continue;
            var m = r.sharedMaterial;
            if (m is not null && m.IsTransparent)
            {
                // An alpha of 0.002 is about half a step of an 8-bit channel, so fainter surfaces
                // are left out altogether.
                if (m.color.a > 0.002f) _transparent.Add((r, Vector3.DistanceSquared(c, pose.position)));
                continue;
            }
            if (m?.mainTexture is not null) { _single.Add(r); continue; }
            (Moving(r) ? moving : batch).Add(r);
            // Only meshes that are opaque and untextured get this far, so a noted face really
            // hides the sky behind it.
            NoteSkyCover(r, pose.position);
            drawn++;
        }
        // opaque: blending would read back every pixel for nothing
        Rlgl.DisableColorBlend();
        // characters are mostly near the camera: drawn first, they hide scenery behind them
        moving.Draw(_facePlainMat, _faceSunMat);
        batch.Draw(_facePlainMat, _faceSunMat);
        FrameStages.Mark("opaque batch");
        Rlgl.EnableColorBlend();
        foreach (var r in _single) { DrawLit(r); drawn++; }
        FrameStages.Mark("textured");

        // The index was already moved on when the batches were picked, so one less names this
        // view.
        DrawOutlines(reg, mask, _viewIndex - 1);
        FrameStages.Mark("outlines");
        // the sky goes in behind what is drawn, so hidden sky pixels cost little
        Rlgl.DisableColorBlend();
        // Comes after the opaque meshes, whose depth then rejects hidden sky pixels, and before
        // the transparent ones, which must blend over it.
        DrawSky(pose, light, width, height);
        // rlgl queues vertices and draws them with the state in force when the queue is flushed,
        // so anything left of the sky must go out before blending returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        FrameStages.Mark("sky");

        if (_transparent.Count > 0)
        {
            // Farthest first, so that nearer surfaces blend over those behind them.
            _transparent.Sort(static (a, b) => b.d.CompareTo(a.d));
            foreach (var (r, _) in _transparent) { DrawLit(r); drawn++; }
        }
        LastDrawnMeshes = drawn;
        FrameStages.Mark("transparent");

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Effects are still tested against the depth of the scene but do not write their own, so
        // overlapping quads do not cut holes into each other. Culling is off because a trail's
        // ribbon may turn either side to the camera.
        Rlgl.DisableDepthMask();
        DrawBillboards(reg, pose, mask);
        DrawTrails(reg, pose, mask);
        DrawParticles(reg, pose, mask);
        // Flushes the effects while depth writes and culling are still off; restoring the states
        // first would apply them to the queued quads.
        Rlgl.DrawRenderBatchActive();
        FrameStages.Mark("effects");
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Raylib.EndMode3D();
        // Frees the slot so the map is not left bound for sampling when it is next drawn into.
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        if (target is not null) Raylib.EndTextureMode();
    }

    /// <summary>True when the renderer's transform changed within the last few frames.</summary>
    private bool Moving(MeshRenderer r)
    {
        // Safe to ask again for another view of the same frame: the version is then already
        // recorded, and the answer comes from the frame of the last change.
        var m = _motion.GetValue(r, static _ => new Motion());
        int v = r.transform.Version;
        if (v != m.version)
        {
            // the first sight of a renderer is not a move
            if (m.version != int.MinValue) m.changed = _frame;
            m.version = v;
        }
        // A change seen in frame 100 counts as moving up to frame 129; from frame 130 on the
        // renderer goes back to the still batch. One that was never seen to change is still from
        // the start.
        return _frame - m.changed < StillAfterFrames;
    }

    /// <summary>
    /// Sends the lighting of one view to one shader. RenderView calls it for all three lit shaders
    /// with the same values, apart from the shadow switch, so that a surface looks alike whichever
    /// shader draws it.
    /// </summary>
    private static void SetViewUniforms(Shader sh, in ViewLocations l, LightingSettings light, Vector3 sunDir, Vector3 sunCol, CameraPose pose, Matrix4x4 lightVP, Vector4 sp)
    {
        SetVec3(sh, l.sunDir, Gl.V(sunDir));
        SetVec3(sh, l.sunColor, sunCol);
        SetVec3(sh, l.ambSky, Gl.Rgb(light.ambientSkyColor) * light.ambientIntensity);
        SetVec3(sh, l.ambGround, Gl.Rgb(light.ambientGroundColor) * light.ambientIntensity);
        SetVec3(sh, l.fogColor, Gl.Rgb(light.fogColor));
        // Fog that is off is sent as a range whose end lies before its start.
        Raylib.SetShaderValue(sh, l.fogRange, light.fog ? new Vector2(light.fogStart, light.fogEnd) : new Vector2(1, 0), ShaderUniformDataType.Vec2);
        // fog as a straight line in distance, clamped per pixel: none when off or empty
        float span = light.fogEnd - light.fogStart;
        // The pair is slope and offset. Fog from 20 to 120 gives 0.01 and -0.2, so a pixel at
        // distance 70 gets 0.7 - 0.2 = 0.5. An empty or reversed range gives zeros, which also
        // avoids the division by zero.
        var fogLine = light.fog && span > 0f ? new Vector2(1f / span, -light.fogStart / span) : Vector2.Zero;
        Raylib.SetShaderValue(sh, l.fogLine, fogLine, ShaderUniformDataType.Vec2);
        SetVec3(sh, l.viewPos, Gl.V(pose.position));
        Raylib.SetShaderValueMatrix(sh, l.lightVP, lightVP);
        Raylib.SetShaderValue(sh, l.shadowParams, sp, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Makes the next DrawLit send all its uniforms again, because -1 differs from the ordinary
    /// values of these settings.
    /// </summary>
    private void ResetUniformCache()
    {
        _lastMetallic = _lastSmooth = _lastUnlit = _lastUseTex = _lastRecv = -1;
        _lastEmission = new Vector3(-1);
    }

    // the sky as a grid of corners coloured on the CPU: a pixel only blends its corners'
    // colours, where a per-pixel gradient cost software GL a full-screen shader pass
    private const int SkyColumns = 12;
    /// <summary>
    /// Each kept face costs one ray test per grid corner, so only the few largest are kept; each
    /// also takes one bit in the corner masks.
    /// </summary>
    private const int MaxSkyCovers = 4;
    // large opaque faces seen from their front (the ground): sky cells wholly behind one are not drawn
    private readonly List<(Vector3 c, Vector3 e1, Vector3 e2, Vector3 n, float area)> _skyCovers = new();
    /// <summary>
    /// One entry per grid corner, row after row with SkyColumns + 1 entries each; bit i stands for
    /// _skyCovers[i].
    /// </summary>
    private readonly List<int> _skyMasks = new();

    /// <summary>Keeps the top face of a large box or plane the camera looks down on, to leave out the sky behind it.</summary>
    private void NoteSkyCover(MeshRenderer r, Vector3 eye)
    {
        if (r.shape is not (PrimitiveShape.Box or PrimitiveShape.Plane)) return;
        // Vectors multiply from the left, so the unit shape is first sized, then moved to its
        // centre, then placed by the transform. This must match ShapeWorld, or the cover would not
        // lie where the mesh is drawn.
        var world = Matrix4x4.CreateScale(r.SafeSize) * Matrix4x4.CreateTranslation(r.center) * r.transform.localToWorldMatrix;
        // The top of the unit box is at 0.5, while the unit plane lies at 0.
        float cy = r.shape == PrimitiveShape.Box ? 0.5f : 0f;
        var c = Vector3.Transform(new Vector3(0, cy, 0), world);
        // These are half edges, from the face's centre to the middle of a side; TransformNormal
        // leaves the translation out.
        var e1 = Vector3.TransformNormal(new Vector3(0.5f, 0, 0), world);
        var e2 = Vector3.TransformNormal(new Vector3(0, 0, 0.5f), world);
        float l1 = e1.Length(), l2 = e2.Length();
        // Half edges under 5 mean a side shorter than 10, too small to hide many sky cells. The
        // finiteness test also catches NaN, which passes the two comparisons.
        if (l1 < 5f || l2 < 5f || !float.IsFinite(l1 * l2)) return;
        // a sheared face is no rectangle: the test below would not hold for it
        if (MathF.Abs(Vector3.Dot(e1 / l1, e2 / l2)) > 1e-3f) return;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        // The cross product may point either way, for example under a mirroring scale, so a point
        // one local unit above the face decides which side is out.
        var outward = Vector3.Transform(new Vector3(0, cy + 1f, 0), world) - c;
        if (Vector3.Dot(n, outward) < 0) n = -n;
        // An eye level with the face or below it does not see its front, so the face hides nothing
        // from there.
        if (Vector3.Dot(eye - c, n) <= 0f) return;
        // A quarter of the true area, which is enough for ranking: a ground of 40 by 40 has half
        // edges of 20 and gets 400.
        float area = l1 * l2;
        _skyCovers.Add((c, e1, e2, n, area));
        if (_skyCovers.Count > MaxSkyCovers)
        {
            // Sorting changes which index a face has, so the masks may be built only after all
            // meshes have been noted, as DrawSky does.
            _skyCovers.Sort(static (a, b) => b.area.CompareTo(a.area));
            _skyCovers.RemoveAt(_skyCovers.Count - 1);
        }
    }

    /// <summary>Which kept faces the ray from the eye along dir meets before the sky's depth (dir has a unit forward part).</summary>
    private int SkyCoverMask(Vector3 eye, Vector3 dir, float near, float depth)
    {
        int mask = 0;
        for (int i = 0; i < _skyCovers.Count; i++)
        {
            var (c, e1, e2, n, _) = _skyCovers[i];
            float den = Vector3.Dot(dir, n);
            // A ray that runs along the face or away from its front cannot hit it; this also keeps
            // the division below away from zero.
            if (den >= -1e-6f) continue;
            // As dir has a unit forward part, t is depth along the view axis and compares directly
            // with the near plane and the sky's depth. An eye 2 above the ground with a ray
            // falling 0.1 per unit gives -2 / -0.1 = 20.
            float t = Vector3.Dot(c - eye, n) / den;
            // Written as a negation so that a NaN is rejected as well.
            if (!(t > near && t < depth)) continue;
            var rel = eye + dir * t - c;
            // Position on the face in half edges, where -1 and 1 are its borders: 10 along a half
            // edge of 20 gives 200 / 400 = 0.5. Stopping at 0.999 leaves a small margin, so
            // rounding at the border does not remove visible sky.
            float a = Vector3.Dot(rel, e1) / e1.LengthSquared(), b = Vector3.Dot(rel, e2) / e2.LengthSquared();
            if (MathF.Abs(a) <= 0.999f && MathF.Abs(b) <= 0.999f) mask |= 1 << i;
        }
        return mask;
    }
    private readonly List<float> _skyRows = new();

    /// <summary>
    /// Draws the sky as a flat grid facing the camera, in screen units where -1 and 1 are the edges
    /// of the view. It needs the covers of this view, so it must follow the mesh loop.
    /// </summary>
    private void DrawSky(CameraPose pose, LightingSettings light, int width, int height)
    {
        float tanHalf = MathF.Tan(pose.fieldOfView * 0.5f * MathQ.Deg2Rad);
        float aspect = height > 0 ? width / (float)height : 1f;
        // Uses the same far rule as the clip planes and stays 2 percent inside, so the far plane
        // does not clip the sky.
        float d = MathF.Max(pose.nearClip + 1f, pose.farClip) * 0.98f;
        var fwd = pose.forward;
        var right = pose.right * (tanHalf * aspect);
        var up = pose.up * tanHalf;
        // rows over a little more than the screen, closer together about the horizon where
        // the gradient turns fastest
        _skyRows.Clear();
        const float reach = 1.2f;
        // Gives 17 even rows, 0.15 apart; the columns below are 0.2 apart over the same reach.
        for (int i = 0; i <= 16; i++) _skyRows.Add(-reach + i * (2f * reach / 16));
        if (MathF.Abs(up.Y) > 1e-4f)
        {
            // Solves fwd.Y + up.Y * sy = 0 for the height at which the view is level in the middle
            // column. With fwd.Y -0.2 and up.Y 0.5 that is 0.4, above the middle, as for a camera
            // looking down. Looking straight up or down leaves up.Y near zero, and the extra rows
            // are skipped.
            float horizon = -fwd.Y / up.Y;
            foreach (var k in stackalloc[] { 0f, 0.015f, -0.015f, 0.04f, -0.04f, 0.09f, -0.09f, 0.18f, -0.18f })
                if (MathF.Abs(horizon + k) < reach) _skyRows.Add(horizon + k);
        }
        // The horizon rows were added behind the even ones, and the cells below join neighbouring
        // rows, so the list must be in order.
        _skyRows.Sort();
        var top3 = Gl.Rgb(light.skyTopColor); var mid3 = Gl.Rgb(light.skyHorizonColor); var low3 = Gl.Rgb(light.skyBottomColor);

        RlColor SkyAt(float sx, float sy)
        {
            var dir = Vector3.Normalize(fwd + right * sx + up * sy);
            float y = dir.Y;
            bool above = y > 0f;
            // Exponents below 1 make the colour turn fastest at the horizon: at y = 0.1 the blend
            // is already about 0.28 above it and 0.40 below it.
            var c = Vector3.Lerp(mid3, above ? top3 : low3, MathF.Pow(MathF.Abs(y), above ? 0.55f : 0.4f));
            // Adding 0.5 before the cast rounds to the nearest step, and the clamp keeps colours
            // brighter than 1 from wrapping round in a byte.
            return new RlColor((byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f), (byte)255);
        }
        Vector3 At(float sx, float sy) => Gl.V(pose.position + (fwd + right * sx + up * sy) * d);
        // for each corner, the large faces in front of the sky there; a cell whose corners all
        // lie on one face is wholly behind it (a flat rectangle seen on screen is convex)
        _skyMasks.Clear();
        float near = MathF.Max(0.01f, pose.nearClip);
        for (int row = 0; row < _skyRows.Count; row++)
            for (int col = 0; col <= SkyColumns; col++)
            {
                float sx = -reach + col * (2f * reach / SkyColumns);
                // The direction is left unnormalised on purpose, since SkyCoverMask reads depth
                // from its unit forward part.
                _skyMasks.Add(_skyCovers.Count == 0 ? 0 : SkyCoverMask(pose.position, fwd + right * sx + up * _skyRows[row], near, d));
            }

        // Sends what was queued before under the old culling state and shader.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shell);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int row = 0; row + 1 < _skyRows.Count; row++)
        {
            float y0 = _skyRows[row], y1 = _skyRows[row + 1];
            // A horizon row can fall onto an even one, as at height 0 for a level camera, and
            // would give a band without height.
            if (y1 - y0 < 1e-5f) continue;
            for (int col = 0; col < SkyColumns; col++)
            {
                // Index of the cell's corner in this row and of the one in the next row: row 2,
                // column 3 gives 2 * 13 + 3 = 29 and 42.
                int k = row * (SkyColumns + 1) + col, k2 = k + SkyColumns + 1;
                // All four corners must share one face. Masks 1, 1, 3, 1 leave bit 1 and the cell
                // is skipped; 1, 1, 2, 2 leave nothing and it is drawn, as the sky may show
                // between the two faces.
                if ((_skyMasks[k] & _skyMasks[k + 1] & _skyMasks[k2] & _skyMasks[k2 + 1]) != 0) continue;
                float x0 = -reach + col * (2f * reach / SkyColumns), x1 = x0 + 2f * reach / SkyColumns;
                SkyVertex(At(x0, y1), SkyAt(x0, y1));
                SkyVertex(At(x0, y0), SkyAt(x0, y0));
                SkyVertex(At(x1, y0), SkyAt(x1, y0));
                SkyVertex(At(x1, y1), SkyAt(x1, y1));
            }
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The colour goes first because rlgl gives each vertex the colour current at that moment. The
    /// position is already in GL space, unlike the one Vtx takes.
    /// </summary>
    private static void SkyVertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The world size only picks the level of detail; the mesh itself is unit-sized and gets its
    /// size from the matrix. A box of size 2 under a scale of 10 is 20 wide and gets three cells a
    /// side.
    /// </summary>
    private Matrix4x4 ShapeWorld(MeshRenderer r, Vector3 size, out Mesh mesh)
    {
        var s = r.transform.lossyScale;
        mesh = _meshes.Get(r.shape, new Vector3(size.X * s.X, size.Y * s.Y, size.Z * s.Z));
        return Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(r.center) * r.transform.localToWorldMatrix;
    }

    /// <summary>
    /// Draws one mesh on its own, for textured and transparent surfaces. It relies on the view's
    /// uniforms being set and on ResetUniformCache having run for this view.
    /// </summary>
    private void DrawLit(MeshRenderer r)
    {
        var m = r.sharedMaterial;
        var world = ShapeWorld(r, r.SafeSize, out var mesh);
        // A missing material is drawn as white, without metal or emission and with a smoothness of
        // 0.3.
        var col = m?.color ?? Quiver.Engine.Color.White;
        float metallic = m?.metallic ?? 0, smooth = m?.smoothness ?? 0.3f;
        var emission = m is null ? Vector3.Zero : Gl.Rgb(m.emission);
        float unlit = m is not null && m.unlit ? 1 : 0;
        float recv = r.receiveShadows ? 1 : 0;
        float useTex = 0;
        if (m?.mainTexture is { } tex && TryGetTexture(tex, out var picture))
        {
            useTex = 1;
            _litMat.Maps[0].Texture = picture;
        }
        else _litMat.Maps[0].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // Uniform values stay in the program between draws, so only those that differ from the
        // last mesh are sent; each cached value must be updated along with its send.
        if (metallic != _lastMetallic) { Raylib.SetShaderValue(_lit, _uMetallic, metallic, ShaderUniformDataType.Float); _lastMetallic = metallic; }
        if (smooth != _lastSmooth) { Raylib.SetShaderValue(_lit, _uSmooth, smooth, ShaderUniformDataType.Float); _lastSmooth = smooth; }
        if (emission != _lastEmission) { SetVec3(_lit, _uEmission, emission); _lastEmission = emission; }
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(_lit, _uUnlit, unlit, ShaderUniformDataType.Float); _lastUnlit = unlit; }
        if (useTex != _lastUseTex) { Raylib.SetShaderValue(_lit, _uUseTex, useTex, ShaderUniformDataType.Float); _lastUseTex = useTex; }
        if (recv != _lastRecv) { Raylib.SetShaderValue(_lit, _uRecv, recv, ShaderUniformDataType.Float); _lastRecv = recv; }
        // DrawMesh passes the colour of map 0 on to the shader as the diffuse colour, so it needs
        // no uniform call of its own.
        _litMat.Maps[0].Color = Gl.C(col);
        Raylib.DrawMesh(mesh, _litMat, Gl.M(world));
    }

    /// <summary>Gathers the shadow casters inside the light's box for this frame.</summary>
    internal void CollectCasters(RenderRegistry reg, int mask, in Frustum lightBox)
    {
        // Depth needs no colours or normals, so only positions are gathered.
        _casterBatch.Begin(positionsOnly: true);
        _casters.Clear();
        foreach (var r in reg.meshes)
        {
            if (!r.castShadows || (mask & (1 << r.gameObject.layer)) == 0) continue;
            // A surface with an alpha below 0.5 casts no shadow at all, and from 0.5 on it casts a
            // full one; a mesh without a material casts too.
            if (r.sharedMaterial is { } m && m.color.a < 0.5f) continue;
            if (!lightBox.Sees(r.WorldCenter, r.BoundingRadius)) continue;
            _casterBatch.Add(r);
            _casters.Add(r);
        }
    }

    /// <summary>
    /// The same renderers as in the caster batch, kept until the next CollectCasters so that
    /// MarkFootprints can read their bounds.
    /// </summary>
    private readonly List<MeshRenderer> _casters = new();

    /// <summary>Marks where the casters just drawn into the shadow map stand.</summary>
    internal void MarkFootprints(ShadowFootprints footprints, Vector3 center, Vector3 right, Vector3 up, float size)
    {
        // Uses the list that CollectCasters filled, so that must have run for the same map. Each
        // caster is marked by its bounding sphere, which covers at least the mesh itself.
        footprints.Begin(center, right, up, size);
        foreach (var r in _casters) footprints.AddCaster(r.WorldCenter, r.BoundingRadius);
        footprints.End();
    }

    /// <summary>The casters are the same, unmoved, as when the shadow map was last drawn.</summary>
    internal bool CastersUnchanged => _casterBatch.Unchanged;

    /// <summary>Draws the gathered casters with the depth shader.</summary>
    internal void DrawCasters() => _casterBatch.Draw(_depthMat);

    /// <summary>
    /// Draws a grown copy of each outlined shape after the opaque meshes, whose depth hides all but
    /// the rim around them.
    /// </summary>
    private void DrawOutlines(RenderRegistry reg, int mask, int view)
    {
        if (reg.outlines.Count == 0) return;
        while (_shellBatches.Count <= view) _shellBatches.Add(new MeshBatch(_shellCache));
        var shells = _shellBatches[view];
        shells.Begin();
        foreach (var o in reg.outlines)
        {
            foreach (var r in o.CollectRenderers())
            {
                // These renderers come from the outline and not from the registry's mesh list, so
                // active state and layer are checked here.
                if (!r.isActiveAndEnabled || (mask & (1 << r.gameObject.layer)) == 0) continue;
                if (r.shape is PrimitiveShape.Plane or PrimitiveShape.Quad) continue;
                var s = r.transform.lossyScale;
                // The width counts on both sides, hence twice, and is divided by the scale that
                // the transform applies later: width 0.05 under a scale of 2 grows the local size
                // by 0.05, which is 0.1 in the world or 0.05 on each side.
                var grow = new Vector3(Safe(o.width * 2f, s.X), Safe(o.width * 2f, s.Y), Safe(o.width * 2f, s.Z));
                shells.AddShell(r, o.color, grow);
            }
        }
        // Anything still queued must be drawn before the cull face changes under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0); // front faces away: only the rim of the grown shell shows
        shells.Draw(_shellMat);
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// A scale near zero leaves the width undivided instead of giving infinity, and the absolute
    /// value makes a mirrored shape grow rather than shrink.
    /// </summary>
    private static float Safe(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / MathF.Abs(b);

    private void DrawBillboards(RenderRegistry reg, CameraPose pose, int mask)
    {
        if (reg.billboards.Count == 0) return;
        var right = Gl.V(pose.right);
        var up = Gl.V(pose.up);
        var toCam = -Gl.V(pose.forward);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (var b in reg.billboards)
        {
            if ((mask & (1 << b.gameObject.layer)) == 0) continue;
            var c = Gl.V(b.WorldPosition);
            var size = b.size;
            // A distance of 10 is the reference, where the size counts as it stands; at 25 the
            // quad is 2.5 times as large and so covers the same part of the screen.
            if (b.constantScreenSize) size *= Vector3.Distance(pose.position, b.WorldPosition) / 10f;
            float hw = size.X * 0.5f, hh = size.Y * 0.5f;
            if (b.backColor.a > 0.002f) Quad(c, right * hw, up * hh, Gl.C(b.backColor));
            float fill = Math.Clamp(b.fill, 0f, 1f);
            if (fill > 0f)
            {
                var left = c - right * hw;
                // Keeps the bar's left edge fixed while it fills: with a half width of 1 and a
                // fill of 0.25 the centre is at -0.75 and the half width 0.25, so it reaches from
                // -1 to -0.5.
                var fc = left + right * (hw * fill) + toCam * 0.002f;
                Quad(fc, right * (hw * fill), up * hh, Gl.C(b.DrawColor));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Takes the centre and two half extents and goes round from the top left corner; the texture
    /// coordinates span the whole picture, as the particle dot needs.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 r, Vector3 u, RlColor col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); V(c - r + u);
        Rlgl.TexCoord2f(0, 1); V(c - r - u);
        Rlgl.TexCoord2f(1, 1); V(c + r - u);
        Rlgl.TexCoord2f(1, 0); V(c + r + u);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void DrawTrails(RenderRegistry reg, CameraPose pose, int mask)
    {
        if (reg.trails.Count == 0) return;
        var camPos = pose.position;
        // One pass for each blend mode, ordinary trails first, so the mode changes twice in all
        // and not once per trail.
        foreach (var additive in stackalloc[] { false, true })
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            foreach (var t in reg.trails)
            {
                if (t.additive != additive || t.pointCount < 2 || (mask & (1 << t.gameObject.layer)) == 0) continue;
                for (int i = 0; i < t.pointCount - 1; i++)
                {
                    var (p0, age0) = t.GetPoint(i);
                    var (p1, age1) = t.GetPoint(i + 1);
                    var seg = p1 - p0;
                    if (seg.LengthSquared() < 1e-10f) continue;
                    // At right angles to both the segment and the line to the camera, so the flat
                    // ribbon turns its width towards the viewer.
                    var side = Vector3.Cross(seg, camPos - (p0 + p1) * 0.5f);
                    // A segment pointing straight at the camera has no such side, and normalising
                    // a zero vector would give NaN corners.
                    if (side.LengthSquared() < 1e-10f) continue;
                    side = Vector3.Normalize(side);
                    // Age as a share of the lifetime: 0.5 of 2 seconds is 0.25, so a width running
                    // from 0.4 to 0 is 0.3 there. A lifetime of zero takes the end values.
                    float f0 = t.time > 0 ? Math.Clamp(age0 / t.time, 0, 1) : 1, f1 = t.time > 0 ? Math.Clamp(age1 / t.time, 0, 1) : 1;
                    float w0 = MathQ.LerpUnclamped(t.startWidth, t.endWidth, f0) * 0.5f, w1 = MathQ.LerpUnclamped(t.startWidth, t.endWidth, f1) * 0.5f;
                    var c0 = Gl.C(Quiver.Engine.Color.Lerp(t.startColor, t.endColor, f0));
                    var c1 = Gl.C(Quiver.Engine.Color.Lerp(t.startColor, t.endColor, f1));
                    Vtx(p0 + side * w0, c0); Vtx(p0 - side * w0, c0); Vtx(p1 - side * w1, c1); Vtx(p1 + side * w1, c1);
                }
            }
            Rlgl.End();
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Takes a world position and converts it itself. The fixed texture coordinate is enough
    /// because trails use the plain white texture.
    /// </summary>
    private static void Vtx(Vector3 world, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var p = Gl.V(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Draws each particle as a quad along the camera's right and up, in an alpha pass and then an
    /// additive one. Particles are not sorted, which works without depth writes but leaves
    /// alpha-blended ones overlapping in list order.
    /// </summary>
    private void DrawParticles(RenderRegistry reg, CameraPose pose, int mask)
    {
        if (reg.particles.Count == 0) return;
        var right = Gl.V(pose.right);
        var up = Gl.V(pose.up);
        foreach (var additive in stackalloc[] { false, true })
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var ps in reg.particles)
            {
                if (ps.additive != additive || ps.particleCount == 0 || (mask & (1 << ps.gameObject.layer)) == 0) continue;
                foreach (ref readonly var p in ps.Particles)
                {
                    float h = ps.SizeOf(p) * 0.5f;
                    // Particles that have shrunk to nothing are skipped; a negative size would
                    // turn the quad inside out.
                    if (h <= 0f) continue;
                    Quad(Gl.V(p.position), right * h, up * h, Gl.C(ps.ColorOf(p)));
                }
            }
            Rlgl.End();
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Frees GPU objects, so it must run while the GL context is still alive, and nothing may be
    /// drawn with this renderer afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        // Copies are textures of their own, separate from the targets, so they are unloaded as
        // well.
        foreach (var c in _copies.Values) Raylib.UnloadTexture(c);
        _copies.Clear();
        _shadow.Dispose();
        foreach (var b in _viewBatches) b.Dispose();
        foreach (var b in _movingBatches) b.Dispose();
        foreach (var b in _shellBatches) b.Dispose();
        Raylib.UnloadShader(_shell);
        _casterBatch.Dispose();
        _meshes.Dispose();
        Raylib.UnloadShader(_facePlain);
        Raylib.UnloadShader(_faceSun);
        // the materials' map arrays are ours; their shaders go below
        foreach (var m in new[] { _litMat, _facePlainMat, _faceSunMat, _depthMat, _shellMat }) Raylib.MemFree(m.Maps);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}

