using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Slides its object along world x in eased steps of <see cref="speed"/>, between the walls. A new
/// step starts from wherever a running one has got to; a step that would cross a wall ends on it.
/// With a <see cref="framing"/> the walls follow, every frame, how much room the bent shape has in
/// the framed part of the screen, and a slide that the walls close in on is brought back inside.
/// </summary>
public sealed class MoveCamera : Component
{
    public const string TweenKey = "MoveCamera";

    /// <summary>Lowest (x) and highest (y) world x the object may reach.</summary>
    public Vector2 wall = new(-0.4f, 0.4f);
    public float speed = 0.15f;

    /// <summary>Seconds of one step.</summary>
    public float time = 2f;

    /// <summary>Where the walls come from; without one they stay as set.</summary>
    public AppManager? framing;

    /// <summary>Held for the scene; nothing reads it.</summary>
    public AplicationSettings? S;

    private Action<FloatTween>? _towardsUpper;
    private Action<FloatTween>? _towardsLower;

    public void MoveLeft()
    {
        _towardsUpper ??= StepTowardsUpper;
        Slide(speed, _towardsUpper);
    }

    public void MoveRight()
    {
        _towardsLower ??= StepTowardsLower;
        Slide(-speed, _towardsLower);
    }

    protected override void OnLateUpdate()
    {
        if (framing is null) return;
        wall = framing.SlideWalls();
        var x = Transform.Position.X;
        var held = Math.Clamp(x, wall.X, wall.Y);
        if (held != x) Transform.Position = new Vector3(held, 0f, 0f);
    }

    private void Slide(float by, Action<FloatTween> step)
    {
        var tweens = Platform.Tweens();
        tweens.Remove(TweenKey);
        var x0 = Transform.Position.X;
        tweens.Tween(TweenKey, x0, x0 + by, time, Easing.CubicEaseOut, step);
    }

    private void StepTowardsUpper(FloatTween tween)
    {
        if (tween.Value < wall.Y)
        {
            Transform.Position = new Vector3(tween.Value, 0f, 0f);
            return;
        }
        Platform.Tweens().Remove(TweenKey);
        Transform.Position = new Vector3(wall.Y, 0f, 0f);
    }

    private void StepTowardsLower(FloatTween tween)
    {
        if (tween.Value > wall.X)
        {
            Transform.Position = new Vector3(tween.Value, 0f, 0f);
            return;
        }
        Platform.Tweens().Remove(TweenKey);
        Transform.Position = new Vector3(wall.X, 0f, 0f);
    }
}
