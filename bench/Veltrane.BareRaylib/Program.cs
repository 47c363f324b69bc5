// The yardstick of the frame-cost benchmark: a bare raylib program that draws the wallpaper's
// mesh with a flat shader in a window of the same size, and nothing else. It draws as fast as it
// can and reports its CPU time per frame the way `veltrane bench` does.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Engine.Rendering;
using Veltrane.Desktop.Rendering;
using Veltrane.Wallpaper.Look;

const int warmUpFrames = 60;
var frames = 600;
// --fps N: each counted frame waits for its slot on an absolute schedule, as the wallpaper's pacer does.
var fps = 0;
var width = 540;
var height = 1170;
// --first-frame: a shown window, one frame presented, its unix time printed (bench/first-frame.sh).
var firstFrame = args.Contains("--first-frame");
args = args.Where(a => a != "--first-frame").ToArray();
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var f) && f > 0:
            frames = f;
            break;
        case "--fps" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r >= 0:
            fps = r;
            break;
        case "--size" when TryParseSize(args[i + 1], out var w, out var h):
            width = w;
            height = h;
            break;
        default:
            Console.Error.WriteLine($"veltrane-bare: cannot use '{args[i]} {args[i + 1]}' (--frames N, --fps N, --size WxH)");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(firstFrame ? ConfigFlags.AlwaysRunWindow : ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(width, height, "Veltrane bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("veltrane-bare: no window could be opened");
    return 1;
}

var shape = RoundedCube.Create();
var mesh = Upload(shape);
var shader = Raylib.LoadShaderFromMemory(RendererShaders.Get("flat.vs.glsl"), RendererShaders.Get("flat.fs.glsl"));
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;

// The same view as the wallpaper's: its field of view for the screen's shape and the distance that
// frames the shape the same way, looking along +z, in raylib's own right-handed terms (z mirrored),
// so the shape covers as many pixels and nothing but the draw itself is measured.
var fieldOfView = width > height ? 67f : 58f;
var distance = AppManager.CameraDistance(fieldOfView, (float)width / height);
var camera = new Camera3D(new Vector3(0, 0, distance), Vector3.Zero, Vector3.UnitY, fieldOfView, CameraProjection.Perspective);
var angle = 0f;

if (firstFrame)
{
    Frame();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_unix={(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds:0.000}"));
    Raylib.CloseWindow();
    return 0;
}

for (var i = 0; i < warmUpFrames; i++) Frame();
var process = Process.GetCurrentProcess();
process.Refresh();
var cpuBefore = process.TotalProcessorTime;
var clock = Stopwatch.StartNew();
var pacer = new Veltrane.Desktop.Timing.MonotonicClock();
var deadline = pacer.NowNanoseconds;
for (var i = 0; i < frames; i++)
{
    Frame();
    if (fps <= 0) continue;
    deadline += 1_000_000_000L / fps;
    pacer.SleepUntil(deadline);
}
var wall = clock.Elapsed.TotalSeconds;
process.Refresh();
var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frames={frames} seconds={wall:0.000} rate={frames / wall:0.00} cpu_seconds={cpu:0.000} cpu_ms_per_frame={cpu * 1000 / frames:0.000} target={fps} size={width}x{height}"));

Raylib.UnloadMaterial(material);
Raylib.UnloadMesh(mesh);
Raylib.CloseWindow();
return 0;

void Frame()
{
    angle += 0.01f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color(14, 16, 30, 255));
    Raylib.BeginMode3D(camera);
    Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateFromYawPitchRoll(angle, angle * 0.7f, 0f)));
    Raylib.EndMode3D();
    Raylib.EndDrawing();
}

static unsafe Raylib_cs.Mesh Upload(Veltrane.Engine.Rendering.Mesh source)
{
    var native = new Raylib_cs.Mesh
    {
        VertexCount = source.VertexCount,
        TriangleCount = source.TriangleCount,
        Vertices = (float*)Copy(MemoryMarshal.AsBytes(source.Vertices.AsSpan())),
        Normals = (float*)Copy(MemoryMarshal.AsBytes(source.Normals.AsSpan())),
        Indices = (ushort*)Copy(MemoryMarshal.AsBytes(source.Indices.AsSpan())),
    };
    Raylib.UploadMesh(ref native, true);
    return native;
}

static unsafe void* Copy(ReadOnlySpan<byte> bytes)
{
    var p = Raylib.MemAlloc((uint)bytes.Length);
    bytes.CopyTo(new Span<byte>(p, bytes.Length));
    return p;
}

static bool TryParseSize(string text, out int w, out int h)
{
    w = h = 0;
    var parts = text.Split('x');
    return parts.Length == 2 &&
           int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
           int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) &&
           w > 0 && h > 0;
}
