using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Benchmarks;

/// <summary>
/// The overlay's CPU per frame at 1920 × 1080: one headless wallpaper frame with no window open and
/// with each of the largest windows open, the pointer moving over it every frame. The deformation is
/// switched off in all cases, so the difference between the rows is the overlay's own cost (event
/// handling, layout, the controls' steps and the canvas batch); drawing the batch is the renderer's.
/// </summary>
[MemoryDiagnoser]
public class OverlayFrameBenchmark
{
    private HeadlessHost _host = null!;
    private PointerQueue _pointer = null!;
    private int _frame;

    [Params("", ColoursWindow.Name, ShapeWindow.Name)]
    public string Window { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1920, 1080);
        var w = WallpaperScene.Build(_host.Scene);
        w.Shape.GetComponent<DeformableMesh>()!.Enabled = false;
        _pointer = new PointerQueue();
        w.Overlay.Canvas.GetComponent<EventSystem>()!.Source = _pointer;
        _host.Load();
        _host.Step(3);
        if (Window.Length > 0) w.Overlay.Overlay.Open(Window);
        // Past the start-up zoom, the toggles' animations and every first build.
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Across the window's rows, so hover moves from control to control.
        _frame = (_frame + 1) % 64;
        _pointer.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(960, 240 + _frame * 10)));
        _host.Step();
    }
}
