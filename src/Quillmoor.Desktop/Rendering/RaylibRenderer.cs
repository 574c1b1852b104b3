using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Draws the engine's frame with raylib: the scene's meshes lit by its sun through the main camera,
/// the retained UI over them, then the immediate-mode GUI, then the F3 frame-time overlay.
/// Opaque renderers are drawn instanced: unit cubes on the integer grid through <see cref="CubeGrid"/>, which
/// leaves out the faces they share, the rest one call per shape; see-through ones are drawn one by one after
/// them, in tree order. Only the renderers the engine reports changed are looked at again, so the grid's cubes
/// cost nothing in a frame where they stay put.
/// Create it after the window is open: it needs the GL context.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Engine.Color NoCameraBackground = new(18, 20, 28);

    private static readonly Comparison<MeshRenderer> s_treeOrder = static (a, b) => TreeOrder.Compare(a, b, keptFirst: true);

    /// <summary>Time a frame gives to reworking the grid's changed chunks; a world arriving whole takes some frames.</summary>
    private static readonly TimeSpan ChunkRebuildBudget = TimeSpan.FromMilliseconds(8);

    private readonly List<MeshRenderer> _changed = [];
    private readonly HashSet<MeshRenderer> _loose = [];
    private readonly List<MeshRenderer> _seeThrough = [];
    private readonly LitShader _shader;
    private readonly InstancedLitShader _instancedShader;
    private readonly IWholeCubeShader _wholeCubeShader;
    private readonly InstanceBatch[] _batches;
    private readonly CubeGrid _grid;
    private readonly PrimitiveMeshes _meshes;
    private readonly UiFont _font;
    private readonly TextLayout _text;
    private EngineRuntime? _runtime;
    private bool _disposed;

    public RaylibRenderer()
    {
        _shader = new LitShader();
        _instancedShader = new InstancedLitShader();
        _wholeCubeShader = WholeCubeShader();
        _meshes = new PrimitiveMeshes();
        var shapes = Enum.GetValues<PrimitiveShape>();
        _batches = new InstanceBatch[shapes.Length];
        foreach (var shape in shapes)
            _batches[(int)shape] = new InstanceBatch(_meshes.For(shape), _instancedShader);
        _grid = new CubeGrid(_instancedShader, _wholeCubeShader);
        _font = UiFont.Load();
        _text = new TextLayout(_font);
    }

    /// <summary>Far scattered cubes as bricks, points or triangles: the first the GL and the settings allow.</summary>
    private static IWholeCubeShader WholeCubeShader()
    {
        var order = WholeCubeWays.InOrder(
            Environment.GetEnvironmentVariable(WholeCubeWays.NoPointsVariable),
            Environment.GetEnvironmentVariable(WholeCubeWays.NoBricksVariable));
        return WholeCubeWays.First<IWholeCubeShader>(order, way => way switch
        {
            WholeCubeWay.Bricks => CubeBrickShader.TryLoad(),
            WholeCubeWay.Points => CubePointShader.TryLoad(),
            _ => new CubeImpostorShader(),
        });
    }

    /// <summary>Chunks of the cube grid still waiting to be drawn as they now stand.</summary>
    public int PendingGridChunks => _grid.PendingChunks;

    public void BeginFrame(EngineRuntime runtime)
    {
        _runtime = runtime;
        Raylib.BeginDrawing();
    }

    public void DrawScene(EngineRuntime runtime)
    {
        var camera = runtime.Scenes.FindWithTag("MainCamera")?.GetComponent<Engine.Camera>();
        if (camera is { Enabled: true })
        {
            Raylib.ClearBackground(camera.Background.ToRaylib());
            DrawWorld(runtime, camera);
        }
        else
        {
            Raylib.ClearBackground(NoCameraBackground.ToRaylib());
        }
        DrawRetainedUi(runtime);
    }

    public void EndFrame(EngineRuntime runtime)
    {
        if (runtime.ShowFrameStats)
            DrawFrameStats(runtime);
        Raylib.EndDrawing();
    }

    private void DrawWorld(EngineRuntime runtime, Engine.Camera camera)
    {
        var view = camera.Transform;
        var eye = view.Position;
        var camera3D = new Camera3D
        {
            Position = WorldToGl.Point(eye),
            Target = WorldToGl.Point(eye + view.Forward),
            Up = WorldToGl.Direction(view.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        SetLight(runtime);
        SortIntoBatches(runtime);

        Raylib.BeginMode3D(camera3D);
        // The mirror flips every triangle's winding on screen, so our front faces are GL's back faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        _instancedShader.Begin();
        _instancedShader.SetFaceRims(true);
        var pixelsPerUnit = Raylib.GetRenderHeight() / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        _grid.Draw(new ViewVolume(camera, Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight())), eye, pixelsPerUnit);
        _instancedShader.SetFaceRims(false);
        foreach (var batch in _batches)
            batch.Draw();
        InstancedLitShader.End();
        _grid.DrawWholeCubes(eye);
        // Blending needs what lies behind already drawn, so see-through renderers come last.
        foreach (var renderer in _seeThrough)
            _shader.Draw(_meshes.For(renderer.Shape), renderer.Transform.LocalToWorld, renderer.Color.ToRaylib());
        Rlgl.DrawRenderBatchActive();
        // Raylib's own 2D and 3D helpers expect back-face culling.
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The renderers that changed go to the grid or leave it; the few that are not on the grid are sorted into their
    /// batches every frame, since they are the ones that move.
    /// </summary>
    private void SortIntoBatches(EngineRuntime runtime)
    {
        runtime.Renderers.Listen(runtime.Scenes);
        runtime.Renderers.TakeChanges(_changed);
        foreach (var renderer in _changed)
        {
            var color = renderer.Color;
            var shown = RendererRegistry.IsShown(renderer) && color.A != 0;
            if (shown && color.A == 255 && renderer.Shape == PrimitiveShape.Cube && _grid.Place(renderer, color))
            {
                _loose.Remove(renderer);
                continue;
            }
            _grid.Remove(renderer);
            if (shown)
                _loose.Add(renderer);
            else
                _loose.Remove(renderer);
        }
        _changed.Clear();
        _grid.SyncVolumes(runtime.Renderers.Volumes);
        _grid.RebuildChanged(ChunkRebuildBudget);

        foreach (var batch in _batches)
            batch.Clear();
        _seeThrough.Clear();
        foreach (var renderer in _loose)
        {
            var color = renderer.Color;
            if (color.A < 255)
            {
                _seeThrough.Add(renderer);
                continue;
            }
            var shape = (uint)renderer.Shape < (uint)_batches.Length ? renderer.Shape : PrimitiveShape.Cube;
            _batches[(int)shape].Add(renderer.Transform.LocalToWorld, color);
        }
        _seeThrough.Sort(s_treeOrder);
    }

    private void SetLight(EngineRuntime runtime)
    {
        if (runtime.Scenes.MainLight is not { } light)
        {
            // No sun in the scene: light it softly from above so shapes still read.
            ApplyLight(new Vector3(0.3f, -1f, 0.5f), new Vector3(0.6f), new Vector3(0.4f));
            return;
        }
        var color = new Vector3(light.Color.R, light.Color.G, light.Color.B) / 255f;
        var ambient = Math.Clamp(light.Ambient, 0f, 1f);
        // The ambient share and the sun add up to the light's colour at full intensity, so lit tops
        // keep their hue instead of washing out to white.
        ApplyLight(light.Transform.Forward, color * ((1f - ambient) * MathF.Max(0f, light.Intensity)), color * ambient);
    }

    private void ApplyLight(Vector3 worldDirection, Vector3 color, Vector3 ambient)
    {
        _shader.SetLight(worldDirection, color, ambient);
        _instancedShader.SetLight(LitShader.GlLightDirection(worldDirection), color, ambient);
        _wholeCubeShader.SetLight(LitShader.GlLightDirection(worldDirection), color, ambient);
    }

    private void DrawFrameStats(EngineRuntime runtime)
    {
        var fps = runtime.Clock.FramesPerSecond;
        var frameMs = fps > 0 ? 1000f / fps : 0f;
        var size = 18f * MathF.Max(1f, UiRect.ScaleFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var top = DrawStatsLine($"{frameMs:0.0} ms  {fps:0} fps  (work {runtime.Clock.LastFrameSeconds * 1000f:0.0} ms)", 8, size);
        if (NetworkOverlayText.For(NetworkManager.Instance?.Endpoint) is { } network)
            DrawStatsLine(network, top + 4, size);
    }

    /// <summary>One line of the overlay on its dark band; returns where the band ends.</summary>
    private float DrawStatsLine(string text, float top, float size)
    {
        var block = _text.Tail(text, float.MaxValue, size);
        var pad = size * 0.4f;
        Raylib.DrawRectangleRec(new Rectangle(8, top, block.Width + 2 * pad, block.Height + 2 * pad), new Raylib_cs.Color(0, 0, 0, 180));
        _text.Draw(block, 8 + pad, top + pad, block.Width, TextAlignment.Left, new Raylib_cs.Color(170, 255, 170, 255));
        return top + block.Height + 2 * pad;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _font.Dispose();
        // The batches share the meshes' buffers, so they go first.
        _grid.Dispose();
        foreach (var batch in _batches)
            batch.Dispose();
        _meshes.Dispose();
        _instancedShader.Dispose();
        _wholeCubeShader.Dispose();
        _shader.Dispose();
    }
}
