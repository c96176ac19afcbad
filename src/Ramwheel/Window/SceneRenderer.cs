/*
 * Turns a scene graph into one picture per Draw call. Collect walks the active objects and sorts
 * their enabled components into per-kind lists, and the passes then read those lists in a fixed
 * order: sky, opaque meshes, liquids, blob shadows, blended effects, labels. Camera values are
 * stored in fields before the first pass, and SetFrameUniforms stores the sun and fog that the
 * liquid and shadow passes reuse, so it must run before them. Meshes are drawn at once through
 * Raylib.DrawMesh while quads wait in rlgl's batch, which is why the batch is flushed around state
 * changes. The nested program classes pair a material with uniform locations looked up once.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Raylib_cs;
using EngineMaterial = Ramwheel.Engine.Rendering.Material;
using Material = Raylib_cs.Material;
using RayColor = Raylib_cs.Color;

namespace Ramwheel.Window;

/// <summary>
/// Draws what the scene holds, reading it only: the sky, mesh renderers lit by the sun, water and
/// magma, blob shadows, particles, trails, sprites and 3D labels, as seen by the current camera.
/// The world is seen left-handed (a camera facing +z has +x on its right), as the engine's
/// transforms mean it. Everything per frame reuses lists and cached GPU data.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    /// <summary>
    /// These lists are cleared and refilled by Collect each frame. Clearing keeps their capacity,
    /// so a steady scene adds to them without allocating.
    /// </summary>
    private readonly List<MeshRenderer> _opaque = new(256);
    private readonly List<MeshRenderer> _transparent = new(64);
    private readonly List<MeshRenderer> _casters = new(64);
    /// <summary>
    /// World-space boxes, not renderers: GroundUnder scans them for each caster, so they are
    /// transformed once per frame in Visit.
    /// </summary>
    private readonly List<Bounds> _receivers = new(16);
    private readonly List<LiquidSurface> _liquids = new(4);
    private readonly List<ParticleEmitter> _emitters = new(32);
    private readonly List<TrailRenderer> _trails = new(32);
    private readonly List<SpriteRenderer> _sprites = new(32);
    private readonly List<TextLabel3D> _labels = new(32);
    private readonly List<PlacedLabel> _placed = new(32);
    /// <summary>
    /// Keyed by reference, so two surfaces with the same settings still keep their own grid.
    /// Entries outlive the frame, unlike the lists above.
    /// </summary>
    private readonly Dictionary<LiquidSurface, Engine.Geometry.Mesh> _liquidMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly LitProgram _lit;
    private readonly LitProgram _litPlain;
    private readonly LiquidProgram _water;
    private readonly LiquidProgram _magma;
    private readonly Shader _sky;
    private readonly Texture2D _white;
    private readonly Texture2D _softDot;
    private readonly Texture2D _blob;
    private readonly SkyLocations _skyAt;
    /// <summary>
    /// The camera fields from here on are written by Draw before any pass runs; the passes only
    /// read them.
    /// </summary>
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Vector3 _cameraPosition;
    private Vector3 _cameraRight;
    private Vector3 _cameraUp;
    private Vector3 _cameraForward;
    /// <summary>
    /// Sun and fog as last sent to the lit programs, kept so DrawLiquids and FogAt work from the
    /// same values within a frame.
    /// </summary>
    private Vector3 _sun;
    private Vector3 _sunColor;
    private Vector3 _fogColor;
    private Vector2 _fogRange;
    private float _focalPixels = 1;
    private float _nearClip;

    /// <summary>
    /// Needs an open raylib window, because shaders and textures are created on the GPU here. The
    /// font library and texture cache are borrowed from the caller, and Dispose leaves them alone.
    /// </summary>
    public SceneRenderer(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _lit = new LitProgram(Shaders.TexturedLitVertex, Shaders.LitFragment);
        _litPlain = new LitProgram(Shaders.LitVertex, Shaders.LitPlainFragment);
        _water = new LiquidProgram(Shaders.WaterFragment);
        _magma = new LiquidProgram(Shaders.MagmaFragment);
        // A null vertex stage makes raylib use its default one, which suits the screen-sized
        // rectangle the sky is drawn with.
        _sky = Raylib.LoadShaderFromMemory(null, Shaders.SkyFragment);
        _skyAt = new SkyLocations(_sky);
        _white = TextureCache.Upload(1, 1, [255, 255, 255, 255]);
        _softDot = TextureCache.Upload(32, 32, Radial(32, 2.2f));
        _blob = TextureCache.Upload(64, 64, Radial(64, 1.4f));
    }

    /// <summary>Mesh renderers drawn in the last frame, for benchmarks and tests.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Particle systems, trails and sprites drawn in the last frame.</summary>
    public int DrawnEffects { get; private set; }

    /// <summary>Draws the scene into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        var camera = Camera.Current(scene);
        if (camera == null)
        {
            // A scene without a camera shows an empty sky rather than whatever the last frame left.
            Raylib.ClearBackground(new RayColor(30, 34, 44, 255));
            // Collect has not run on this path, so the lists still hold the previous frame; the
            // counters are zeroed by hand.
            DrawnMeshes = 0;
            DrawnEffects = 0;
            return;
        }

        Collect(scene);
        var light = DirectionalLight.Find(scene);
        // A target of zero height would divide by zero, so it counts as one pixel high.
        var aspect = width / (float)Math.Max(1, height);
        _view = camera.ViewMatrix;
        _projection = RaylibConvert.PerspectiveLeftHanded(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        _cameraPosition = camera.Transform.Position;
        _cameraRight = camera.Transform.Right;
        _cameraUp = camera.Transform.Up;
        _cameraForward = camera.Transform.Forward;
        // Screen pixels covered by one unit at a distance of one unit. The field of view is in
        // degrees and PI / 360 gives half of it in radians: 720 pixels at 60 degrees is 720 / (2 *
        // 0.577), about 624.
        _focalPixels = height / (2 * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));
        _nearClip = camera.NearClip;

        // Drawn before Begin3D because it fills a rectangle in pixel coordinates, and first so
        // that everything else covers it.
        DrawSky(camera, light, width, height);
        Begin3D();
        SetFrameUniforms(camera, light);
        DrawMeshes(_opaque);
        // Liquids output an alpha of 1, so they are drawn with depth writes on, before anything
        // that blends.
        DrawLiquids(scene.Time.Time);
        DrawShadows();
        // Blended surfaces are still tested against the opaque depth but no longer write their
        // own, so one does not cut holes in another drawn after it.
        Rlgl.DisableDepthMask();
        DrawMeshes(_transparent);
        DrawTrails();
        DrawSprites();
        DrawParticles();
        // Has to be on again before the next frame: OpenGL does not clear the depth buffer while
        // depth writes are masked.
        Rlgl.EnableDepthMask();
        End3D();
        DrawLabels(camera, width, height);
        // Liquids and labels are in neither count.
        DrawnMeshes = _opaque.Count + _transparent.Count;
        DrawnEffects = _emitters.Count + _trails.Count + _sprites.Count;
    }

    private void Begin3D()
    {
        // Quads still waiting in the batch would otherwise be drawn with the 3D matrices set
        // below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_projection.ToRay());
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_view.ToRay());
        Rlgl.EnableDepthTest();

        // The left-handed view mirrors the picture, so faces wound counter-clockwise in the world
        // reach the screen clockwise: cull the other side.
        Rlgl.SetCullFace(0);
    }

    private static void End3D()
    {
        // The batch is drawn with the matrices current at the flush, so pending 3D quads must go
        // out before the projection is popped. Begin3D pushed only the projection; the model-view
        // is simply reset to identity.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void Collect(Scene scene)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        _receivers.Clear();
        _liquids.Clear();
        _emitters.Clear();
        _trails.Clear();
        _sprites.Clear();
        _labels.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }
    }

    private void Visit(SceneObject obj)
    {
        // An inactive object ends the walk here, so its children are skipped with it.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                // The null checks here are what let DrawMeshes and DrawShadows use Mesh and
                // SharedMaterial without testing again. A renderer that fails them matches no case
                // and is ignored, for shadows too.
                case MeshRenderer { Visible: true } r when r.Mesh != null && r.SharedMaterial != null:
                    (r.SharedMaterial.Color.A < 0.999f ? _transparent : _opaque).Add(r);
                    // Casting and receiving do not depend on the opaque or transparent choice, and
                    // one renderer may do both.
                    if (r.CastShadows)
                    {
                        _casters.Add(r);
                    }

                    if (r.ReceiveShadows)
                    {
                        _receivers.Add(r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld));
                    }

                    break;
                case LiquidSurface s:
                    _liquids.Add(s);
                    break;
                case ParticleEmitter p when p.ParticleCount > 0:
                    _emitters.Add(p);
                    break;
                case TrailRenderer t when t.PointCount > 0:
                    _trails.Add(t);
                    break;
                case SpriteRenderer { Sprite: not null } s:
                    _sprites.Add(s);
                    break;
                case TextLabel3D l when l.Text.Length > 0:
                    _labels.Add(l);
                    break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void DrawMeshes(List<MeshRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            DrawMesh(r, r.Mesh!, r.SharedMaterial!, r.Transform.LocalToWorld);
        }
    }

    private void DrawMesh(MeshRenderer renderer, Engine.Geometry.Mesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        var gpu = _meshes.Get(mesh, out var uvDensity);
        var program = material.MainTexture != null ? _lit : _litPlain;
        // Each program has a single material that is overwritten for every mesh. That works
        // because Raylib.DrawMesh issues its draw before returning, so the values must be set just
        // before the call.
        SetLit(program, material.Emission.Rgb(), material.Glossiness, material.Unlit ? 1 : 0);
        // raylib passes the albedo map's colour to the shader as colDiffuse.
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRay();
        if (material.MainTexture is { } texture)
        {
            var picked = _textures.Get(texture, TexelsPerPixel(renderer, mesh, texture, uvDensity), out var mean, allLevels: true);
            program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = picked;
            // Uses the size of the texture the cache returned, not the sprite's, since that is
            // what gets sampled. The vertex stage multiplies this by UV density and distance: 256
            // pixels square at scale 2 and 624 focal pixels gives 0.205, so density 0.5 at
            // distance 20 is about 2.05 texels per pixel, a fade of 0.22.
            SetTextureDensity(MathF.Sqrt(picked.Width * (float)picked.Height) / (LargestScale(renderer) * _focalPixels), mean);
        }

        Raylib.DrawMesh(gpu, program.Material, world.ToRay());
    }

    /// <summary>Tells the lit shader how many texture pixels per screen pixel one unit of UV density at one unit of distance is, and the texture's mean colour.</summary>
    private void SetTextureDensity(float texelsPerPixelScale, Vector4 mean)
    {
        // Only the textured program declares these two uniforms, so they go to _lit and never to
        // _litPlain.
        var shader = _lit.Material.Shader;
        // A scale of zero makes the division in DrawMesh infinite; sending 0 instead keeps the
        // fade at 0.
        SetFloat(shader, _lit.At.TexelsPerPixelScale, float.IsFinite(texelsPerPixelScale) ? texelsPerPixelScale : 0);
        SetVec4(shader, _lit.At.TextureMean, mean);
    }

    private static float LargestScale(MeshRenderer renderer)
    {
        // Absolute values, so a mirrored axis counts by its size.
        var scale = renderer.Transform.LossyScale;
        return MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    /// <summary>
    /// How many of a texture's pixels one screen pixel spans on a mesh, judged at the near side of its
    /// bounds and facing the camera, so a surface seen at a slant stays sharp.
    /// </summary>
    private float TexelsPerPixel(MeshRenderer renderer, Engine.Geometry.Mesh mesh, Sprite texture, float uvDensity)
    {
        var largest = LargestScale(renderer);
        // Without UVs spread over the surface, or with a mesh scaled to almost nothing, there is
        // no usable ratio. The 0 returned reads as a texture seen at its largest.
        if (uvDensity <= 0 || largest <= 1e-6f)
        {
            return 0;
        }

        var bounds = mesh.Bounds;
        var centre = renderer.Transform.TransformPoint(bounds.Center);
        // Depth along the view direction, less the radius of a sphere around the bounds (half the
        // diagonal times the largest scale), which gives the nearest depth the mesh could reach.
        // If that falls at or before the near plane, 0 is returned.
        var depth = Vector3.Dot(centre - _cameraPosition, _cameraForward) - (bounds.Size.Length() * 0.5f * largest);
        if (depth <= _nearClip)
        {
            return 0;
        }

        // A 512 pixel square texture at density 0.5 and scale 2 has 128 texels per world unit; at
        // depth 20 with 624 focal pixels that is about 4.1 texels per screen pixel.
        var texelsPerUnit = uvDensity * MathF.Sqrt(texture.Width * (float)texture.Height) / largest;
        return texelsPerUnit * depth / _focalPixels;
    }

    private static void SetLit(LitProgram program, Vector3 emission, float glossiness, float unlit)
    {
        var shader = program.Material.Shader;
        SetVec3(shader, program.At.Emission, emission);
        SetFloat(shader, program.At.Glossiness, glossiness);
        SetFloat(shader, program.At.Unlit, unlit);
    }

    private void DrawLiquids(float time)
    {
        for (var i = 0; i < _liquids.Count; i++)
        {
            var s = _liquids[i];
            // The grid is kept until its width no longer equals the surface's Size. Waves are
            // moved in the vertex stage, so animation needs no new mesh.
            if (!_liquidMeshes.TryGetValue(s, out var mesh) || mesh.Bounds.Size.X != s.Size)
            {
                // Side 100 gives 25 divisions, side 10 is raised to 8, and side 1000 is held at
                // 200, where vertices are 5 units apart.
                mesh = Meshes.Plane(s.Size, s.Size, LiquidDivisions(s.Size), "Liquid");
                _liquidMeshes[s] = mesh;
            }

            // Water and magma are separate programs, so neither pays for the other's branch per fragment.
            var program = s.Kind == SurfaceKind.Magma ? _magma : _water;
            var (shader, at) = (program.Material.Shader, program.At);
            SetVec3(shader, at.Sun, _sun);
            SetVec3(shader, at.SunColor, _sunColor);
            SetVec3(shader, at.ViewPosition, _cameraPosition);
            SetVec3(shader, at.FogColor, _fogColor);
            SetVec2(shader, at.FogRange, _fogRange);
            SetFloat(shader, at.Time, time);
            SetFloat(shader, at.WaveHeight, s.WaveHeight);
            SetFloat(shader, at.WaveSpeed, s.WaveSpeed);
            SetVec3(shader, at.Deep, s.DeepColor.Rgb());
            SetVec3(shader, at.Shallow, s.ShallowColor.Rgb());
            Raylib.DrawMesh(_meshes.Get(mesh), program.Material, s.Transform.LocalToWorld.ToRay());
        }
    }

    /// <summary>Grid divisions of a liquid surface of side <paramref name="size"/>: a vertex every 4 units, enough for its waves (7 units and longer).</summary>
    public static int LiquidDivisions(float size) => Math.Clamp((int)(size / 4f), 8, 200);

    /// <summary>
    /// Soft blobs on the ground under the casters, all in one batched draw: white discs tinted black
    /// with the caster's strength as alpha, and the fog the ground there is seen through as colour, as
    /// an unlit surface of the lit program would show them (a software renderer pays for each draw call).
    /// </summary>
    private void DrawShadows()
    {
        if (_casters.Count == 0)
        {
            return;
        }

        // Depth writes and culling change at once while quads wait in the batch, so earlier quads
        // are flushed before the change and the blobs before the state is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(Quads);
        for (var i = 0; i < _casters.Count; i++)
        {
            var r = _casters[i];
            var p = r.Transform.Position;
            var scale = r.Transform.LossyScale;
            var size = r.Mesh!.Bounds.Size;
            // An explicit radius grows with the wider horizontal scale. Otherwise it is 0.6 of the
            // longer scaled side, slightly more than half: a 2 by 1 footprint gives 1.2.
            var radius = r.ShadowRadius > 0 ? r.ShadowRadius * MathF.Max(scale.X, scale.Z) : MathF.Max(size.X * scale.X, size.Z * scale.Z) * 0.6f;
            if (!GroundUnder(p, out var ground))
            {
                continue;
            }

            var height = p.Y - ground;
            // Measured from the object's position, not the bottom of its mesh. The blob fades out
            // at 6 units; at 3 units strength is 0.5, alpha is 60, and the radius below has grown
            // by 24 percent.
            var strength = Math.Clamp(1 - (height / 6f), 0f, 1f);
            if (strength <= 0)
            {
                continue;
            }

            var half = radius * (1 + (height * 0.08f));
            // Lifted slightly so the blob does not fight with the ground's own depth.
            var centre = new Vector3(p.X, ground + 0.04f, p.Z);
            var fog = _fogColor * FogAt(centre);
            Rlgl.Color4ub(Channel(fog.X), Channel(fog.Y), Channel(fog.Z), (byte)(int)(120 * strength));
            Vertex(centre + new Vector3(-half, 0, -half), 0, 0);
            Vertex(centre + new Vector3(-half, 0, half), 0, 1);
            Vertex(centre + new Vector3(half, 0, half), 1, 1);
            Vertex(centre + new Vector3(half, 0, -half), 1, 0);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The share of fog at a point, as the lit program works it out per vertex.</summary>
    private float FogAt(Vector3 point)
    {
        // Covers an empty or reversed range and keeps the division below from dividing by zero.
        if (!(_fogRange.Y > _fogRange.X))
        {
            return 0;
        }

        // Squared so that fog starts gently: with a range of 50 to 150, distance 100 gives 0.5 and
        // then 0.25.
        var fog = Math.Clamp((Vector3.Distance(_cameraPosition, point) - _fogRange.X) / (_fogRange.Y - _fogRange.X), 0f, 1f);
        return fog * fog;
    }

    /// <summary>
    /// Rounds to the nearest step and clamps before the cast, so a colour brighter than 1 becomes
    /// 255 instead of wrapping round.
    /// </summary>
    private static byte Channel(float value) => (byte)Math.Clamp((int)((value * 255) + 0.5f), 0, 255);

    /// <summary>The top of the highest shadow receiver under a point (its bounds taken as an ellipse, for round platforms).</summary>
    private bool GroundUnder(Vector3 p, out float ground)
    {
        ground = float.NegativeInfinity;
        for (var i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            var c = b.Center;
            // A floor on the half extents keeps a receiver with no width from dividing by zero.
            var hx = MathF.Max(b.Size.X * 0.5f, 1e-3f);
            var hz = MathF.Max(b.Size.Z * 0.5f, 1e-3f);
            var dx = (p.X - c.X) / hx;
            var dz = (p.Z - c.Z) / hz;
            // Inside the ellipse, with a little slack at the rim: 0.7 of the half extent on both
            // axes sums to 0.98 and counts, 0.8 on both sums to 1.28 and does not. The top may be
            // up to 0.5 above the point, so an origin sunk slightly into the floor still finds it.
            if ((dx * dx) + (dz * dz) <= 1.02f && b.Max.Y <= p.Y + 0.5f && b.Max.Y > ground)
            {
                ground = b.Max.Y;
            }
        }

        return ground > float.NegativeInfinity;
    }

    private void SetFrameUniforms(Camera camera, DirectionalLight? light)
    {
        // The direction the light travels, which the shaders negate to point at the sun. It is
        // normalised here because the lit vertex stage does not do it. Without a light, a fixed
        // sun shines down at a slant.
        var sun = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(0.4f, -1, 0.3f));
        var sunColor = light != null ? light.Color.Rgb() * light.Intensity : new Vector3(1);
        var sky = light?.AmbientSky.Rgb() ?? new Vector3(0.55f, 0.62f, 0.75f);
        var groundColor = light?.AmbientGround.Rgb() ?? new Vector3(0.3f);
        // A FogStart of 0 gives the range (0, 0), which means no fog. The lit programs get start
        // and one over length instead, so a range of 50 to 150 becomes (50, 0.01).
        var fog = new Vector2(camera.FogStart, camera.FogStart > 0 ? camera.FogEnd : 0);
        var fogStartScale = new Vector2(fog.X, fog.Y > fog.X ? 1 / (fog.Y - fog.X) : 0);
        // Uniforms belong to one program each, so both lit programs need the same frame values.
        foreach (var program in (ReadOnlySpan<LitProgram>)[_lit, _litPlain])
        {
            var (shader, at) = (program.Material.Shader, program.At);
            SetVec3(shader, at.Sun, sun);
            SetVec3(shader, at.SunColor, sunColor);
            SetVec3(shader, at.AmbientSky, sky);
            SetVec3(shader, at.AmbientGround, groundColor);
            SetVec3(shader, at.ViewPosition, _cameraPosition);
            SetVec3(shader, at.FogColor, camera.SkyHorizon.Rgb());
            SetVec2(shader, at.FogStartScale, fogStartScale);
        }
        (_sun, _sunColor, _fogColor, _fogRange) = (sun, sunColor, camera.SkyHorizon.Rgb(), fog);
        SetVec3(_sky, _skyAt.Sun, sun);
        SetVec3(_sky, _skyAt.SunColor, sunColor);
    }

    private void DrawSky(Camera camera, DirectionalLight? light, int width, int height)
    {
        Raylib.ClearBackground(camera.SkyHorizon.ToRay());
        // System.Numerics multiplies row vectors, so view comes before projection. The inverse
        // takes clip-space points back to the world.
        Matrix4x4.Invert(_view * _projection, out var inverse);
        // At and below the horizon the sky's gradient stays at SkyHorizon, the colour the target
        // was just cleared to.
        if (!HorizonVisible(inverse))
        {
            // Looking down at the sea: the sky is never seen, so its full-screen pass is skipped.
            return;
        }

        var sun = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(0.4f, -1, 0.3f));
        SetVec3(_sky, _skyAt.Sun, sun);
        SetVec3(_sky, _skyAt.SunColor, light != null ? light.Color.Rgb() : Vector3.One);
        SetVec3(_sky, _skyAt.Top, camera.SkyTop.Rgb());
        SetVec3(_sky, _skyAt.Horizon, camera.SkyHorizon.Rgb());
        SetVec2(_sky, _skyAt.Resolution, new Vector2(width, height));
        Raylib.SetShaderValueMatrix(_sky, _skyAt.InverseViewProjection, inverse.ToRay());
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, RayColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Whether a ray through the top corners of the view rises above the horizon.</summary>
    private bool HorizonVisible(in Matrix4x4 inverseViewProjection)
    {
        for (var i = -1; i <= 1; i += 2)
        {
            // Takes a top corner of the far plane back to the world. After the division by W, a
            // point higher than the camera means the ray through that corner climbs.
            var far = Vector4.Transform(new Vector4(i, 1, 1, 1), inverseViewProjection);
            var point = new Vector3(far.X, far.Y, far.Z) / far.W;
            if (point.Y - _cameraPosition.Y > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The value is a by-value parameter on the stack, so its address can be taken without pinning;
    /// raylib reads it during the call. The three setters below work the same way.
    /// </summary>
    private static void SetFloat(Shader shader, int location, float value) => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);

    private static void SetVec2(Shader shader, int location, Vector2 value) => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec2);

    private static void SetVec3(Shader shader, int location, Vector3 value) => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);

    private static void SetVec4(Shader shader, int location, Vector4 value) => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec4);

    /// <summary>A white disc whose alpha falls off from the centre; <paramref name="power"/> shapes the edge.</summary>
    private static byte[] Radial(int size, float power)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples pixel centres, mapped to -1 to 1, so the disc is symmetric: at size 32
                // the outer columns sit at -0.969 and 0.969.
                var dx = ((x + 0.5f) / size * 2) - 1;
                var dy = ((y + 0.5f) / size * 2) - 1;
                // Alpha is 1 minus the radius, raised to 1 / power, so a higher power stays opaque
                // further out: halfway to the edge, 1.4 gives 155 and 2.2 gives 186. The clamp
                // leaves corners beyond radius 1 clear.
                var a = MathF.Pow(Math.Clamp(1 - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f), 1f / power);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Releases GPU objects, so it must run while the raylib window is still open.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadShader(_lit.Material.Shader);
        Raylib.UnloadShader(_litPlain.Material.Shader);
        Raylib.UnloadShader(_water.Material.Shader);
        Raylib.UnloadShader(_magma.Material.Shader);
        Raylib.UnloadShader(_sky);
    }

    /// <summary>
    /// Looking names up once spares a string search per uniform and draw. A name the program does
    /// not use yields -1, which OpenGL ignores on writes; the untextured program has no
    /// texelsPerPixelScale or textureMean, for example.
    /// </summary>
    private readonly struct LitLocations(Shader s)
    {
        public readonly int Sun = Raylib.GetShaderLocation(s, "sunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
        public readonly int ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
        public readonly int Glossiness = Raylib.GetShaderLocation(s, "glossiness");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "unlit");
        public readonly int TexelsPerPixelScale = Raylib.GetShaderLocation(s, "texelsPerPixelScale");
        public readonly int TextureMean = Raylib.GetShaderLocation(s, "textureMean");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogStartScale = Raylib.GetShaderLocation(s, "fogStartScale");
    }

    /// <summary>A lit program (the shared lit vertex stage and one fragment stage), its material and its uniforms.</summary>
    private sealed class LitProgram
    {
        public LitProgram(string vertex, string fragment)
        {
            Material = Raylib.LoadMaterialDefault();
            // The shader replaces the default one before At is built, since locations are only
            // valid for the program they were read from.
            Material.Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            At = new LitLocations(Material.Shader);
        }

        /// <summary>
        /// A field, not a property: Material is a struct, and its Shader could not be assigned
        /// through a property's returned copy.
        /// </summary>
        public Material Material;

        public LitLocations At { get; }
    }

    /// <summary>A liquid's program (the shared wave vertex stage and one fragment stage), its material and its uniforms.</summary>
    private sealed class LiquidProgram
    {
        public LiquidProgram(string fragment)
        {
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Raylib.LoadShaderFromMemory(Shaders.LiquidVertex, fragment);
            At = new LiquidLocations(Material.Shader);
        }

        public Material Material;

        public LiquidLocations At { get; }
    }

    /// <summary>
    /// Some of these, such as fogColor, are declared in both stages of a liquid program. Linking
    /// merges them into one uniform, so a single write reaches both.
    /// </summary>
    private readonly struct LiquidLocations(Shader s)
    {
        public readonly int Time = Raylib.GetShaderLocation(s, "time");
        public readonly int WaveHeight = Raylib.GetShaderLocation(s, "waveHeight");
        public readonly int WaveSpeed = Raylib.GetShaderLocation(s, "waveSpeed");
        public readonly int Deep = Raylib.GetShaderLocation(s, "deepColor");
        public readonly int Shallow = Raylib.GetShaderLocation(s, "shallowColor");
        public readonly int Sun = Raylib.GetShaderLocation(s, "sunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
    }

    private readonly struct SkyLocations(Shader s)
    {
        public readonly int InverseViewProjection = Raylib.GetShaderLocation(s, "inverseViewProjection");
        public readonly int Resolution = Raylib.GetShaderLocation(s, "resolution");
        public readonly int Top = Raylib.GetShaderLocation(s, "skyTop");
        public readonly int Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
        public readonly int Sun = Raylib.GetShaderLocation(s, "sunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
    }
}
