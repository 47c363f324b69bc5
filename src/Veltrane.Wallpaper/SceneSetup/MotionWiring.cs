using System.Numerics;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The connections of the motion: the parallax camera on the camera pivot, which rides on the
/// slide that the arrow keys move; the finger target that the magnet follows; a stream of glowing
/// particles looping round the shape, which the finger moves and K switches.
/// </summary>
internal static class MotionWiring
{
    /// <summary>Radius of the particles' curve; in relaxed mode their loops are twice as wide.</summary>
    public const float PathRadius = 0.75f;

    /// <summary>How far the curve's plane is turned about the vertical, so the loops have depth.</summary>
    public const float PathTurn = 35f;

    public static void Connect(WallpaperScene w)
    {
        var a = w.Assets;

        // Slide: the camera pivot rides on an object that lives on the world x axis, between walls
        // that keep the whole shape in the part of the screen it is framed in.
        var slideObject = w.Scene.CreateObject("CameraSlide");
        slideObject.AddChild(w.CameraPivot);
        var slide = slideObject.AddComponent(new MoveCamera { S = w.S, framing = w.AppManager });

        w.Gyro = w.CameraPivot.AddComponent(new CameraGyroRot { camSpirit = w.CameraPivot, S = w.S });

        w.FingerTarget.AddComponent(new MoveTraget { S = w.S });

        var particles = w.Particles = CreateParticles(w);
        particles.SetActive(a.particles.InitialValue);
        w.Managers.AddComponent(new MoveX { toMove = particles, cam = w.Camera });
        w.Managers.AddComponent(new MotionKeys { particles = a.particles, slide = slide });
    }

    private static SceneObject CreateParticles(WallpaperScene w)
    {
        var pathObject = w.Scene.CreateObject("ParticlePath");
        pathObject.Transform.LocalRotation = Engine.Scenes.Transform.Euler(0f, PathTurn, 0f);
        var path = pathObject.AddComponent(new Spline { Closed = true });
        // A ring in the turned x-y plane, starting straight above the centre.
        var ring = new Vector3[12];
        for (var i = 0; i < ring.Length; i++)
        {
            var angle = i * 2f * MathF.PI / ring.Length;
            ring[i] = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0f) * PathRadius;
        }
        path.SetPoints(ring);

        var particles = w.Scene.CreateObject("Particles");
        particles.AddComponent(new ParticleEmitter
        {
            MaxParticles = 1200,
            EmissionRate = 170f,
            StartLifetime = 6f,
            StartSpeed = 0.05f,
            StartSize = 0.04f,
            ShapeRadius = 0.3f,
            // Brighter than the bloom's threshold, so every particle glows.
            StartColor = new Color(0.8f, 0.93f, 1f, 1f),
        });
        particles.AddComponent(new ParticlesFollowBezier2 { spline = path, followMode = FollowMode.Relaxed, randomDirection = true });
        return particles;
    }
}
