using Veltrane.Engine.Deformation;
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The shape's deformers and motion, the random theme timer with its progress display, the shake
/// detector, and their connections: deformer variables switch deformers, the timer's events reach the
/// look controller and the display. The deformer choices and random toggles are rows of the settings table.
/// </summary>
internal static class DeformWiring
{
    // Slow turns: at the default deform speed (factor 8) about 8° a second about y.
    public const float RotX = 0.4f, RotY = 1f, RotZ = 0.25f;

    // A hand-held shake easily passes 2.5 g; walking and setting the device down stay under it.
    public const float ShakeThreshold = 2.5f;
    public const float ShakeInterval = 1.5f;

    public static void Connect(WallpaperScene w)
    {
        var a = w.Assets;
        var m = w.AppManager;

        var mesh = w.Shape.AddComponent(new DeformableMesh { MaxRadius = ShapeDeformers.MaxRadius, LimitKnee = ShapeDeformers.LimitKnee });
        m.deform = mesh;
        // The scene is built off the main thread while the window opens.
        mesh.Prepare();
        m.deformListAll = ShapeDeformers.Create(w.Shape, mesh, w.FingerTarget.Transform);
        m.deformList1 = ShapeDeformers.Pool(m.deformListAll, ShapeDeformers.Pool1);
        m.deformList2 = ShapeDeformers.Pool(m.deformListAll, ShapeDeformers.Pool2);
        m.deformList3 = ShapeDeformers.Pool(m.deformListAll, ShapeDeformers.Pool3);
        w.Shape.AddComponent(new StartRandomRot());
        w.Shape.AddComponent(new RotateXYZ { S = w.S, rotX = RotX, rotY = RotY, rotZ = RotZ });

        // The keys come before the shake detector, so a jolt from S is read in the frame it is made.
        w.Managers.AddComponent(new DeformKeys { S = w.S, manager = m });
        w.Managers.AddComponent(new ShakePhon
        {
            S = w.S,
            ShakeDetectionThreshold = ShakeThreshold,
            MinShakeInterval = ShakeInterval,
            shakePhoneEvent = a.shakePhoneEvent,
        });
        var clock = w.Managers.AddComponent(new RandomClock
        {
            S = w.S,
            clockAlarm = a.clockAlarm,
            clockTikTak = a.clockTikTak,
            clockPercent = a.clockPercent,
        });
        var clockImage = w.Managers.AddChild("RandomClockImage").AddComponent(new Image());
        var clockShape = w.Managers.AddComponent(new ClockShape { tiktak = clockImage, percent = a.clockPercent });

        new Wiring()
            .Row(a.clockStart, clock.StartClock)
            .Row(a.clockStop, clock.StopClock)
            .Row(a.clockAlarm, m.OnClockAlarm)
            .Row(a.clockTikTak, clockShape.OnTikTak)
            .Row(a.shakePhoneEvent, m.OnShakeTheme);
    }
}
