using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using Raylib_cs;
using PColor = CinderMarrow.Platform.Color;
using RColor = Raylib_cs.Color;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// Draws a game's render world: every camera into a half-float scene target (lit meshes, trails, particles),
/// then bloom, tone mapping and edge smoothing into the final target. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly PrimitiveMeshes _meshes = new();
    // Surface programs, made on first use: one per light count (0 to 8) and one for surfaces that only glow,
    // each for single draws and for instanced ones.
    private const int GlowOnly = Shaders.MaxLights + 1;
    private readonly LitShader?[] _surfaces = new LitShader?[2 * (GlowOnly + 1)];
    private int _lightCount;
    private Vector3 _eye;
    private long _pass; // stamps the camera pass whose frame uniforms a program holds
    private readonly List<Batch> _batches = NewBatches();
    private int _batchCount;
    /// <summary>Every batch's transforms, each batch a run of them (transposed, as raylib takes them).</summary>
    private Matrix4x4[] _transforms = new Matrix4x4[DrawList.StartCapacity];
    /// <summary>The batch of each opaque draw, in sorted order.</summary>
    private int[] _batchOf = new int[DrawList.StartCapacity];
    private readonly Shader _glow;
    private readonly Shader _bright, _nearH, _glowSum, _wideH, _composite, _fxaa;
    private readonly List<Camera> _cameras = new();
    private readonly DrawList _opaque = new();
    private readonly DrawList _sorter = new();
    private readonly Vector3[] _lightPos = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];
    private readonly float[] _lightRange = new float[Shaders.MaxLights];
    private readonly float[] _lightScore = new float[Shaders.MaxLights];

    // Uniform locations.
    private readonly int _locBrightTexel, _locThreshold, _locNearHTexel, _locGlowSumTexel, _locGlowSumQuarter, _locGlowSumEighth, _locWideHTexel, _locGlow, _locBloomIntensity, _locFxaaTexel;

    /// <param name="supersampled">The scene target is twice the window's size and resolves in the composite.</param>
    public SceneRenderer(bool supersampled = false)
    {
        Surface(0, instanced: false); // the one every scene needs: a failure to compile shows at once
        _glow = Load(null, Shaders.GlowFragment, "glow");
        _bright = Load(null, Shaders.BrightPass, "bright pass");
        _nearH = Load(null, Shaders.TapsFor(BloomKernels.NearHorizontal.Length), "near glow");
        _glowSum = Load(null, Shaders.GlowSumFor(BloomKernels.NearVertical.Length, BloomKernels.WideVertical.Length), "glow");
        _wideH = Load(null, Shaders.TapsFor(BloomKernels.WideHorizontal.Length), "wide glow");
        SetTaps(_nearH, BloomKernels.NearHorizontal);
        SetTaps(_glowSum, BloomKernels.NearVertical);
        SetTaps(_glowSum, BloomKernels.WideVertical, "wideTaps");
        SetTaps(_wideH, BloomKernels.WideHorizontal);
        _composite = Load(null, Shaders.CompositeFor(supersampled), "composite");
        _fxaa = Load(null, Shaders.Fxaa, "fxaa");

        _locBrightTexel = Raylib.GetShaderLocation(_bright, "texel");
        _locThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _locNearHTexel = Raylib.GetShaderLocation(_nearH, "texel");
        _locGlowSumTexel = Raylib.GetShaderLocation(_glowSum, "texel");
        _locGlowSumQuarter = Raylib.GetShaderLocation(_glowSum, "quarter");
        _locGlowSumEighth = Raylib.GetShaderLocation(_glowSum, "eighth");
        _locWideHTexel = Raylib.GetShaderLocation(_wideH, "texel");
        _locGlow = Raylib.GetShaderLocation(_composite, "glow");
        _locBloomIntensity = Raylib.GetShaderLocation(_composite, "bloomIntensity");
        _locFxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    public bool Fxaa { get; set; } = true;

    internal static Shader Load(string? vs, string fs, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new Window.GraphicsUnavailableException($"The {name} shader does not compile: OpenGL 3.3 is needed.");
        return shader;
    }

    /// <summary>
    /// Draws the 3D world, its glow and tone mapping; leaves the result in <see cref="RenderTargets.Toned"/>, and
    /// when the scene is drawn smaller than the output, smoothed in <see cref="RenderTargets.Smoothed"/>.
    /// </summary>
    public void Draw(Engine game, RenderTargets targets, bool bloom, VideoRenderer? video = null)
    {
        DrawCalls = 0;
        var world = game.Render;
        var settings = world.Settings;
        world.GetCamerasInDrawOrder(_cameras);

        Raylib.BeginTextureMode(targets.Scene);
        if (_cameras.Count == 0) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        var sceneW = targets.Scene.Texture.Width;
        var sceneH = targets.Scene.Texture.Height;
        var farVideo = video != null && video.Any(Platform.Video.VideoRenderMode.CameraFarPlane);
        if (_cameras.Count == 0 && farVideo) video!.Draw(Platform.Video.VideoRenderMode.CameraFarPlane, sceneW, sceneH);
        for (var i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(game, world, _cameras[i], (float)sceneW / sceneH, i == 0 && farVideo ? video : null);
        }
        Raylib.EndTextureMode();

        bloom &= settings.Bloom && settings.BloomIntensity > 0 && MayGlow(world, settings.BloomThreshold, video);
        if (bloom) DrawBloom(targets, settings);

        // Scene plus glow, tone-mapped.
        Raylib.BeginTextureMode(targets.Toned);
        Raylib.BeginShaderMode(_composite);
        Gl.BeginOpaque();
        Raylib.SetShaderValueTexture(_composite, _locGlow, targets.Glow.Texture);
        Raylib.SetShaderValue(_composite, _locBloomIntensity, bloom ? settings.BloomIntensity : 0f, ShaderUniformDataType.Float);
        Blit(targets.Scene.Texture, targets.SceneWidth, targets.SceneHeight);
        Gl.EndOpaque();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        if (targets.Scaled && SmoothsEdges(targets))
        {
            Raylib.BeginTextureMode(targets.Smoothed);
            Smooth(targets, targets.SceneWidth, targets.SceneHeight);
            Raylib.EndTextureMode();
        }
    }

    private bool SmoothsEdges(RenderTargets targets) => Fxaa && targets.Supersample == 1;

    /// <summary>
    /// Draws the tone-mapped frame into the current target (the window or the final texture), its edges smoothed
    /// with FXAA unless the scene was supersampled. A scene drawn smaller than the output was smoothed at its own
    /// size and is filtered up here in one plain copy.
    /// </summary>
    public void Finish(RenderTargets targets)
    {
        if (!targets.Scaled || !SmoothsEdges(targets))
        {
            Smooth(targets, targets.Width, targets.Height);
            return;
        }
        Gl.BeginOpaque();
        Blit(targets.Smoothed.Texture, targets.Width, targets.Height);
        Gl.EndOpaque();
    }

    /// <summary>The tone-mapped scene into the current target at the given size, through FXAA where it applies.</summary>
    private void Smooth(RenderTargets targets, int width, int height)
    {
        var fxaa = SmoothsEdges(targets);
        Gl.BeginOpaque();
        if (fxaa)
        {
            Raylib.BeginShaderMode(_fxaa);
            Raylib.SetShaderValue(_fxaa, _locFxaaTexel, new Vector2(1f / targets.SceneWidth, 1f / targets.SceneHeight), ShaderUniformDataType.Vec2);
        }
        Blit(targets.Toned.Texture, width, height);
        Gl.EndOpaque();
        if (fxaa) Raylib.EndShaderMode();
    }

    private static void SetTaps(Shader shader, Vector3[] taps, string name = "taps")
    {
        fixed (Vector3* p = taps)
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, name), p, ShaderUniformDataType.Vec3, taps.Length);
    }

    /// <summary>
    /// Three passes at a quarter and an eighth of the scene's size: the bright parts; both glows blurred across
    /// into one target (the wide one shrinking to an eighth); both blurred down and summed (see
    /// <see cref="BloomKernels"/>). Under software rendering each pass that reads the last one waits for it on
    /// every rendering thread, which costs more than these small passes' pixels: hence as few as that.
    /// </summary>
    private void DrawBloom(RenderTargets t, RenderSettings settings)
    {
        var s = t.Supersample;
        var bright = new Vector2((float)s / t.Scene.Texture.Width, (float)s / t.Scene.Texture.Height);
        int qw = t.Bright.Texture.Width, qh = t.Bright.Texture.Height;
        var quarter = new Vector2(1f / qw, 1f / qh);

        Raylib.BeginTextureMode(t.Bright);
        Begin(_bright, _locBrightTexel, bright);
        Raylib.SetShaderValue(_bright, _locThreshold, settings.BloomThreshold, ShaderUniformDataType.Float);
        Blit(t.Scene.Texture, new Rectangle(0, 0, qw, qh));
        End();
        Raylib.EndTextureMode();

        // Both blurs across, side by side: the wide one into the first rows (raylib's y runs down from the top).
        Raylib.BeginTextureMode(t.Across);
        Begin(_nearH, _locNearHTexel, quarter);
        Blit(t.Bright.Texture, new Rectangle(0, 0, qw, qh));
        End();
        Begin(_wideH, _locWideHTexel, quarter);
        Blit(t.Bright.Texture, new Rectangle(qw, qh - t.EighthHeight, t.EighthWidth, t.EighthHeight));
        End();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(t.Glow);
        Begin(_glowSum, _locGlowSumTexel, new Vector2(1f / t.Across.Texture.Width, 1f / t.Across.Texture.Height));
        Raylib.SetShaderValue(_glowSum, _locGlowSumQuarter, new Vector2(qw, qh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_glowSum, _locGlowSumEighth, new Vector2(t.EighthWidth, t.EighthHeight), ShaderUniformDataType.Vec2);
        Blit(t.Across.Texture, new Rectangle(0, 0, qw, qh));
        End();
        Raylib.EndTextureMode();
    }

    /// <summary>Starts a full-target pass's program with blending off and its texel-size uniform set.</summary>
    private static void Begin(Shader shader, int texelLoc, Vector2 texel)
    {
        Raylib.BeginShaderMode(shader);
        Gl.BeginOpaque();
        Raylib.SetShaderValue(shader, texelLoc, texel, ShaderUniformDataType.Vec2);
    }

    private static void End()
    {
        Gl.EndOpaque();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws a render target's texture over the whole current target (flipping it upright), inside
    /// <see cref="Gl.BeginOpaque"/>: every pass writes whole pixels, and blending would only read each target pixel
    /// back (costly under software rendering).
    /// </summary>
    private void Blit(Texture2D source, int width, int height) => Blit(source, new Rectangle(0, 0, width, height));

    /// <summary>The same onto one rectangle of the current target.</summary>
    private void Blit(Texture2D source, Rectangle onto)
    {
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), onto, Vector2.Zero, 0, new RColor(255, 255, 255, 255));
        DrawCalls++;
    }

    private void DrawCamera(Engine game, RenderWorld world, Camera camera, float aspect, VideoRenderer? farVideo)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Rlgl.ClearColor(ToByte(camera.ClearColor.R), ToByte(camera.ClearColor.G), ToByte(camera.ClearColor.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                Gl.ClearDepth();
                break;
        }

        // Far-plane video lies behind everything the camera draws.
        farVideo?.Draw(Platform.Video.VideoRenderMode.CameraFarPlane, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        var view = camera.ViewMatrix;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.GetProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var eye = camera.Transform.Position;
        SetFrameUniforms(world, eye);
        var projection = camera.GetProjectionMatrix(aspect);
        var viewProj = view * projection;
        // Pixels per world unit at clip depth w = 1, to tell how large a sphere shows.
        var pixelsPerUnit = MathF.Abs(projection.M22) * Rlgl.GetFramebufferHeight() * 0.5f;

        // The world's +X is to the right of the picture, a mirror of the eye's right-handed space, so
        // outward faces arrive clockwise: cull the counter-clockwise ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        var renderers = world.Renderers;
        _sorter.Clear();
        _opaque.Clear();
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !camera.SeesLayer(r.Owner.Layer)) continue;
            var mats = r.Materials;
            var model = Matrix4x4.Identity;
            var haveModel = false;
            for (var slot = 0; slot < mats.Length; slot++)
            {
                var m = mats[slot];
                if (m == null) continue;
                if (!haveModel)
                {
                    model = r.Transform.LocalToWorld;
                    haveModel = true;
                    if (OutsideView(r.Mesh, model * viewProj)) break;
                }
                (m.IsTransparent ? _sorter : _opaque).Add(r, slot, model, Vector3.DistanceSquared(eye, model.Translation));
            }
        }
        // Opaque meshes nearest first, so hidden pixels fail the depth test before they are shaded; meshes of the
        // same shape and look go in one instanced draw, placed where its nearest one would have been.
        _opaque.Sort(farthestFirst: false);
        // Counted first, then laid out one batch after another in one array: nothing grows per batch.
        _batchCount = 0;
        if (_batchOf.Length < _opaque.Count)
        {
            _batchOf = new int[_opaque.Capacity];
            _transforms = new Matrix4x4[_opaque.Capacity];
        }
        for (var i = 0; i < _opaque.Count; i++)
        {
            var (r, slot) = _opaque[i];
            var b = BatchFor(MeshFor(r.Mesh, _opaque.Model(i), viewProj, pixelsPerUnit), r.Materials[slot]);
            _batchOf[i] = b;
            _batches[b].Count++;
        }
        for (int b = 0, offset = 0; b < _batchCount; b++)
        {
            _batches[b].Offset = offset;
            offset += _batches[b].Count;
            _batches[b].Count = 0;
        }
        for (var i = 0; i < _opaque.Count; i++)
        {
            var batch = _batches[_batchOf[i]];
            _transforms[batch.Offset + batch.Count++] = Matrix4x4.Transpose(_opaque.Model(i));
        }
        // Opaque surfaces replace what is under them: blending would only read the target back for nothing.
        Rlgl.DisableColorBlend();
        for (var b = 0; b < _batchCount; b++)
        {
            var batch = _batches[b];
            if (batch.Count == 1) DrawMesh(batch.Mesh, batch.Material!, _transforms[batch.Offset], transposed: true);
            else DrawInstanced(batch);
        }
        Rlgl.EnableColorBlend();
        if (_sorter.Count > 0)
        {
            _sorter.Sort(farthestFirst: true);
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            for (var i = 0; i < _sorter.Count; i++)
            {
                var (r, slot) = _sorter[i];
                DrawMesh((int)r.Mesh, r.Materials[slot], Matrix4x4.Transpose(_sorter.Model(i)), transposed: true);
            }
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);

        DrawGlowGeometry(world, camera, eye);
        Raylib.EndMode3D();
    }

    /// <summary>Half extents of each unit primitive's local box (sphere, box, capsule, cylinder, quad).</summary>
    private static readonly Vector3[] HalfExtents =
    {
        new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 1f, 0.5f), new(0.5f, 1f, 0.5f), new(0.5f, 0.5f, 0f),
    };

    /// <summary>True when the primitive's box lies wholly outside one side of the view (or behind the eye).</summary>
    private static bool OutsideView(MeshShape shape, Matrix4x4 modelViewProj)
    {
        var h = HalfExtents[(int)shape];
        int left = 0, right = 0, below = 0, above = 0, behind = 0;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector4((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z, 1f);
            var c = Vector4.Transform(corner, modelViewProj);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.W <= 0) behind++;
        }
        return left == 8 || right == 8 || below == 8 || above == 8 || behind == 8;
    }

    /// <summary>Black albedo and no shine: lights add nothing, the surface only glows.</summary>
    private static bool GlowsOnly(Platform.Rendering.Material m)
    {
        var c = m.Color;
        return c.R == 0 && c.G == 0 && c.B == 0 && m.Smoothness == 0;
    }

    /// <summary>The mesh to draw a shape with: a sphere gets the level of detail its radius on screen needs.</summary>
    private static int MeshFor(MeshShape shape, Matrix4x4 model, Matrix4x4 viewProj, float pixelsPerUnit)
    {
        if (shape != MeshShape.Sphere) return (int)shape;
        var w = Vector4.Transform(new Vector4(model.Translation, 1f), viewProj).W;
        if (w <= 1e-3f) return (int)shape;
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        return SphereFor(0.5f * scale * pixelsPerUnit / w) ?? (int)shape;
    }

    /// <summary>The coarser sphere for a radius on screen in pixels, or null for the full one.</summary>
    internal static int? SphereFor(float radius)
    {
        var limits = PrimitiveMeshes.SphereRadiusLimits;
        for (var i = 0; i < limits.Length; i++)
            if (radius < limits[i]) return PrimitiveMeshes.CoarseSphere + i;
        return null;
    }

    /// <summary>The index of the batch for a shape and look, started when it is the frame's first.</summary>
    private int BatchFor(int mesh, Platform.Rendering.Material m)
    {
        var c = m.Color;
        var albedo = new Vector4(c.R, c.G, c.B, c.A);
        var e = m.Emission;
        var emission = new Vector3(e.R, e.G, e.B);
        for (var b = 0; b < _batchCount; b++)
        {
            var batch = _batches[b];
            if (batch.Mesh == mesh && batch.Albedo == albedo && batch.Emission == emission && batch.Smoothness == m.Smoothness)
                return b;
        }
        if (_batchCount == _batches.Count) _batches.Add(new Batch());
        _batches[_batchCount].Start(mesh, m, albedo, emission);
        return _batchCount++;
    }

    /// <summary>More batches than a frame of the game has looks, made once.</summary>
    private static List<Batch> NewBatches()
    {
        var batches = new List<Batch>(64);
        for (var i = 0; i < batches.Capacity; i++) batches.Add(new Batch());
        return batches;
    }

    /// <summary>The program for a light count (or <see cref="GlowOnly"/>), made on first use, with this camera's frame uniforms.</summary>
    private LitShader Surface(int variant, bool instanced)
    {
        var index = 2 * variant + (instanced ? 1 : 0);
        var sh = _surfaces[index];
        if (sh == null)
        {
            var fs = variant == GlowOnly ? Shaders.EmissiveFragment : Shaders.LitFragmentFor(variant);
            var shader = Load(instanced ? Shaders.LitVertexInstanced : Shaders.LitVertex, fs, "lit");
            if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _surfaces[index] = sh = new LitShader(shader);
        }
        if (sh.Pass != _pass) ApplyFrameUniforms(sh, variant);
        return sh;
    }

    private void SendMaterial(LitShader lit, Platform.Rendering.Material m)
    {
        var c = m.Color;
        // Uniforms stay with the program: send only what changed since the last draw with this shader.
        var albedo = new Vector4(c.R, c.G, c.B, c.A);
        if (!lit.HaveMaterial || albedo != lit.LastAlbedo)
            Raylib.SetShaderValue(lit.Shader, lit.Albedo, lit.LastAlbedo = albedo, ShaderUniformDataType.Vec4);
        var e = m.Emission;
        var emission = new Vector3(e.R, e.G, e.B);
        if (!lit.HaveMaterial || emission != lit.LastEmission)
            Raylib.SetShaderValue(lit.Shader, lit.Emission, lit.LastEmission = emission, ShaderUniformDataType.Vec3);
        if (!lit.HaveMaterial || m.Smoothness != lit.LastSmoothness)
            Raylib.SetShaderValue(lit.Shader, lit.Smoothness, lit.LastSmoothness = m.Smoothness, ShaderUniformDataType.Float);
        lit.HaveMaterial = true;
    }

    private void DrawMesh(int mesh, Platform.Rendering.Material m, Matrix4x4 model, bool transposed)
    {
        var lit = Surface(GlowsOnly(m) ? GlowOnly : _lightCount, instanced: false);
        SendMaterial(lit, m);
        Raylib.DrawMesh(_meshes.Get(mesh), lit.Material, transposed ? model : Matrix4x4.Transpose(model));
        DrawCalls++;
    }

    private void DrawInstanced(Batch batch)
    {
        var m = batch.Material!;
        var lit = Surface(GlowsOnly(m) ? GlowOnly : _lightCount, instanced: true);
        SendMaterial(lit, m);
        fixed (Matrix4x4* transforms = _transforms)
            Raylib.DrawMeshInstanced(_meshes.Get(batch.Mesh), lit.Material, transforms + batch.Offset, batch.Count);
        DrawCalls++;
    }

    /// <summary>
    /// Whether anything drawn this frame could reach the glow's threshold: a bound on every surface's brightest
    /// channel (albedo under the ambient and every light at full strength, full shine, emission where it faces
    /// the eye), the cameras' clear colours, and any trail, particle or video, which are taken to glow. The
    /// bright pass passes nothing below half the threshold (its soft knee), so below that bloom adds nothing.
    /// </summary>
    private bool MayGlow(RenderWorld world, float threshold, VideoRenderer? video)
    {
        if (video != null && video.Any(Platform.Video.VideoRenderMode.CameraFarPlane)) return true;
        foreach (var t in world.Trails) if (t.PointCount > 0) return true;
        foreach (var p in world.ParticleSystems) if (p.ParticleCount > 0) return true;
        var limit = threshold * 0.5f;
        foreach (var camera in _cameras)
            if (camera.ClearFlags == CameraClearFlags.SolidColor && Max(camera.ClearColor) > limit) return true;
        var s = world.Settings;
        var ambient = s.AmbientLight * s.AmbientIntensity;
        var light = Vector3.Zero;
        foreach (var l in world.Lights)
        {
            if (l.Intensity <= 0 || l.Range <= 0) continue;
            var c = l.Color * l.Intensity;
            light += new Vector3(MathF.Max(0, c.R), MathF.Max(0, c.G), MathF.Max(0, c.B));
        }
        var lit = new Vector3(MathF.Max(0, ambient.R), MathF.Max(0, ambient.G), MathF.Max(0, ambient.B)) + light;
        foreach (var r in world.Renderers)
        {
            if (!r.Visible) continue;
            foreach (var m in r.Materials)
            {
                if (m == null) continue;
                var a = m.Color;
                var e = m.Emission;
                var shine = MathF.Max(0, m.Smoothness);
                var bound = Vector3.Max(Vector3.Zero, new Vector3(a.R, a.G, a.B)) * lit + light * shine
                            + Vector3.Max(Vector3.Zero, new Vector3(e.R, e.G, e.B)) * 1.15f;
                if (MathF.Max(bound.X, MathF.Max(bound.Y, bound.Z)) > limit || float.IsNaN(bound.X + bound.Y + bound.Z)) return true;
            }
        }
        return false;
    }

    private static float Max(PColor c) => MathF.Max(c.R, MathF.Max(c.G, c.B));

    private void SetFrameUniforms(RenderWorld world, Vector3 eye)
    {

        // Up to eight lights: the ones that reach nearest to the eye.
        var count = 0;
        foreach (var light in world.Lights)
        {
            if (light.Intensity <= 0 || light.Range <= 0) continue;
            var p = light.Transform.Position;
            var score = Vector3.Distance(p, eye) - light.Range;
            int slot;
            if (count < Shaders.MaxLights) slot = count++;
            else
            {
                slot = 0;
                for (var i = 1; i < count; i++) if (_lightScore[i] > _lightScore[slot]) slot = i;
                if (_lightScore[slot] <= score) continue;
            }
            var c = light.Color * light.Intensity;
            _lightPos[slot] = p;
            _lightColor[slot] = new Vector3(c.R, c.G, c.B);
            _lightRange[slot] = light.Range;
            _lightScore[slot] = score;
        }
        _lightCount = count;
        var a = world.Settings.AmbientLight * world.Settings.AmbientIntensity;
        _ambient = new Vector3(a.R, a.G, a.B);
        _eye = eye;
        _pass++;
    }

    private Vector3 _ambient;

    /// <summary>Sends this camera pass's eye, ambient and lights to a program the first time it is used in the pass.</summary>
    private void ApplyFrameUniforms(LitShader lit, int variant)
    {
        lit.Pass = _pass;
        Raylib.SetShaderValue(lit.Shader, lit.ViewPos, _eye, ShaderUniformDataType.Vec3);
        if (variant == GlowOnly) return;
        Raylib.SetShaderValue(lit.Shader, lit.Ambient, _ambient, ShaderUniformDataType.Vec3);
        var count = _lightCount;
        if (count == 0) return;
        fixed (Vector3* pos = _lightPos) Raylib.SetShaderValueV(lit.Shader, lit.LightPos, pos, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* col = _lightColor) Raylib.SetShaderValueV(lit.Shader, lit.LightColor, col, ShaderUniformDataType.Vec3, count);
        fixed (float* range = _lightRange) Raylib.SetShaderValueV(lit.Shader, lit.LightRange, range, ShaderUniformDataType.Float, count);
    }

    // ---- trails and particles ---------------------------------------------------------------

    private void DrawGlowGeometry(RenderWorld world, Camera camera, Vector3 eye)
    {
        var trails = world.Trails;
        var systems = world.ParticleSystems;
        if (trails.Length == 0 && systems.Length == 0) return;
        Raylib.BeginShaderMode(_glow);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < trails.Length; i++)
            if (camera.SeesLayer(trails[i].Owner.Layer)) DrawTrail(trails[i], eye);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (var i = 0; i < systems.Length; i++)
            if (camera.SeesLayer(systems[i].Owner.Layer)) DrawParticles(systems[i], right, up, eye);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    private static void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        var n = trail.PointCount;
        if (n == 0) return;
        var head = trail.Transform.Position;
        var last = trail.GetPoint(n - 1).Position;
        var withHead = Vector3.DistanceSquared(head, last) > 1e-6f;
        var total = n + (withHead ? 1 : 0);
        if (total < 2) return;

        Rlgl.Begin(DrawMode.Triangles);
        Vector3 prevL = default, prevR = default;
        RColor prevC = default;
        for (var i = 0; i < total; i++)
        {
            var (p, age) = PointAt(trail, i, n, head);
            var before = PointAt(trail, Math.Max(0, i - 1), n, head).Item1;
            var after = PointAt(trail, Math.Min(total - 1, i + 1), n, head).Item1;
            var tangent = after - before;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            var side = Vector3.Cross(tangent, eye - p);
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
            var half = trail.WidthAt(age) * 0.5f;
            var l = p - side * half;
            var r = p + side * half;
            var c = ToVertexColor(trail.ColorAt(age));
            if (i > 0)
            {
                Vertex(prevL, prevC, 0); Vertex(prevR, prevC, 1); Vertex(r, c, 1);
                Vertex(prevL, prevC, 0); Vertex(r, c, 1); Vertex(l, c, 0);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
    }

    private static (Vector3, float) PointAt(TrailRenderer trail, int i, int recorded, Vector3 head)
    {
        if (i >= recorded) return (head, 0f);
        var p = trail.GetPoint(i);
        return (p.Position, p.Age);
    }

    private static void Vertex(Vector3 p, RColor c, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 eye)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var mats = ps.Materials;
        var tint = mats.Length > 0 && mats[0] != null ? mats[0].Color * HdrOf(mats[0]) : PColor.White;
        var streak = mats.Length > 1 && mats[1] != null ? mats[1] : null;
        var streakTint = streak != null ? streak.Color * HdrOf(streak) : default;

        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var life = p.Life;
            var colour = ps.ColorAt(life);
            var size = ps.SizeAt(p) * 0.5f;
            Quad(p.Position, right * size, up * size, ToVertexColor(colour * tint));
            if (streak != null && p.Velocity.LengthSquared() > 1e-4f)
            {
                // A camera-facing streak from the particle back along its velocity.
                var along = p.Velocity * 0.06f;
                var centre = p.Position - along * 0.5f;
                var axis = along * 0.5f + Vector3.Normalize(along) * size * 0.5f;
                var across = Vector3.Cross(axis, eye - centre);
                across = across.LengthSquared() < 1e-10f ? up * size * 0.35f : Vector3.Normalize(across) * size * 0.35f;
                Quad(centre, axis, across, ToVertexColor(colour * streakTint));
            }
        }
        Rlgl.End();
    }

    private static float HdrOf(Platform.Rendering.Material m) => MathF.Max(1f, m.EmissionIntensity);

    private static void Quad(Vector3 c, Vector3 x, Vector3 y, RColor colour)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - x.X + y.X, c.Y - x.Y + y.Y, c.Z - x.Z + y.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - x.X - y.X, c.Y - x.Y - y.Y, c.Z - x.Z - y.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + x.X - y.X, c.Y + x.Y - y.Y, c.Z + x.Z - y.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + x.X + y.X, c.Y + x.Y + y.Y, c.Z + x.Z + y.Z);
    }

    /// <summary>An HDR colour as an 8-bit vertex colour that the glow shader scales back up.</summary>
    private static RColor ToVertexColor(PColor c)
    {
        const float k = 255f / Shaders.VertexHdrScale;
        return new RColor(Clamp255(c.R * k), Clamp255(c.G * k), Clamp255(c.B * k), Clamp255(c.A * 255f));
    }

    private static byte Clamp255(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);
    private static byte ToByte(float v) => Clamp255(v * 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var lit in _surfaces) if (lit != null) Raylib.UnloadShader(lit.Shader);
        foreach (var s in new[] { _glow, _bright, _nearH, _glowSum, _wideH, _composite, _fxaa }) Raylib.UnloadShader(s);
    }

    /// <summary>The lit shader for one light count, its material and uniform locations.</summary>
    private sealed class LitShader
    {
        public LitShader(Shader shader)
        {
            Shader = shader;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            Albedo = Raylib.GetShaderLocation(shader, "albedo");
            Emission = Raylib.GetShaderLocation(shader, "emission");
            Smoothness = Raylib.GetShaderLocation(shader, "smoothness");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            LightPos = Raylib.GetShaderLocation(shader, "lightPos");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            LightRange = Raylib.GetShaderLocation(shader, "lightRange");
        }

        public readonly Shader Shader;
        public readonly Raylib_cs.Material Material;
        public readonly int Albedo, Emission, Smoothness, ViewPos, Ambient, LightPos, LightColor, LightRange;

        public long Pass = -1;

        // The material uniforms last sent to this program.
        public bool HaveMaterial;
        public Vector4 LastAlbedo;
        public Vector3 LastEmission;
        public float LastSmoothness;
    }

    /// <summary>Opaque meshes of one shape and look, drawn at once; reused every frame.</summary>
    private sealed class Batch
    {
        public int Mesh; // a shape, or a coarser sphere
        public Platform.Rendering.Material? Material;
        public Vector4 Albedo;
        public Vector3 Emission;
        public float Smoothness;
        /// <summary>Where its transforms start in the renderer's shared array.</summary>
        public int Offset;
        public int Count;

        public void Start(int mesh, Platform.Rendering.Material m, Vector4 albedo, Vector3 emission)
        {
            Mesh = mesh;
            Material = m;
            Albedo = albedo;
            Emission = emission;
            Smoothness = m.Smoothness;
            Count = 0;
        }
    }

    /// <summary>A camera's draws of one kind, sorted by distance; reused every frame.</summary>
    private sealed class DrawList
    {
        /// <summary>Draws a list holds before it grows: more than any of the game's scenes has surfaces.</summary>
        public const int StartCapacity = 1024;

        private readonly Comparison<(float dist, int index)> _compare;
        private bool _farthestFirst;

        public DrawList() => _compare = Compare; // made once: sorting with it allocates nothing
        private (MeshRenderer r, int slot)[] _items = new (MeshRenderer, int)[StartCapacity];
        private Matrix4x4[] _models = new Matrix4x4[StartCapacity];
        private (float dist, int index)[] _keys = new (float, int)[StartCapacity];

        public int Count { get; private set; }
        public int Capacity => _items.Length;
        public (MeshRenderer r, int slot) this[int i] => _items[_keys[i].index];

        /// <summary>The local-to-world matrix of the i-th draw in sorted order.</summary>
        public Matrix4x4 Model(int i) => _models[_keys[i].index];

        public void Clear() => Count = 0;

        public void Add(MeshRenderer r, int slot, Matrix4x4 model, float distSq)
        {
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, Count * 2);
                Array.Resize(ref _models, Count * 2);
                Array.Resize(ref _keys, Count * 2);
            }
            _items[Count] = (r, slot);
            _models[Count] = model;
            _keys[Count] = (distSq, Count);
            Count++;
        }

        public void Sort(bool farthestFirst)
        {
            _farthestFirst = farthestFirst;
            _keys.AsSpan(0, Count).Sort(_compare);
        }

        private int Compare((float dist, int index) a, (float dist, int index) b) =>
            a.dist != b.dist ? (_farthestFirst ? b.dist.CompareTo(a.dist) : a.dist.CompareTo(b.dist)) : a.index.CompareTo(b.index);
    }
}
