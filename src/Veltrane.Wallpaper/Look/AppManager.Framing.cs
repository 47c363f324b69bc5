using System.Numerics;
using Veltrane.Engine.Deformation;

namespace Veltrane.Wallpaper.Look;

// The part of the screen the shape is framed in (all of it, or what a docked settings window leaves),
// and the walls of the slide that keep the whole shape inside that part.
public sealed partial class AppManager
{
    /// <summary>Seconds the framing takes to glide to a new part.</summary>
    public const float FramingGlide = 0.35f;

    /// <summary>The smallest share of the screen, each way, the shape is ever framed in.</summary>
    public const float LeastRegion = 0.2f;

    /// <summary>The farthest the slide goes either way, however much room the shape has.</summary>
    public const float SlideLimit = 0.4f;

    private ScreenRegion _partFrom = ScreenRegion.Whole;
    private ScreenRegion _partTarget = ScreenRegion.Whole;
    private float _glideTime = FramingGlide;
    private float _placedFieldOfView = float.NaN;
    private float _heldReach;
    private int _heldForSet = -1;
    private DeformableMesh? _deformable;

    /// <summary>The part of the screen the shape is framed in now (gliding towards <see cref="FramingTarget"/>).</summary>
    public ScreenRegion FramedRegion { get; private set; } = ScreenRegion.Whole;

    /// <summary>The part the framing glides to.</summary>
    public ScreenRegion FramingTarget => _partTarget;

    /// <summary>Frames the shape in <paramref name="part"/> of the screen, gliding there from where the framing is now.</summary>
    public void FrameIn(ScreenRegion part)
    {
        part = part.Held(LeastRegion);
        if (part == _partTarget) return;
        _partFrom = FramedRegion;
        _partTarget = part;
        _glideTime = 0f;
    }

    /// <summary>The shape's centre on the screen: the middle of the framed part, in normalised device units.</summary>
    public static Vector2 LensShiftFor(ScreenRegion part) => new(part.Left + part.Right - 1f, part.Bottom + part.Top - 1f);

    /// <summary>The vertical field of view and the aspect of <paramref name="part"/> of a screen of <paramref name="aspect"/> seen with <paramref name="fieldOfView"/>.</summary>
    public static (float fieldOfView, float aspect) RegionView(float fieldOfView, float aspect, ScreenRegion part)
    {
        var tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathF.PI / 360f) * part.Height;
        return (2f * MathF.Atan(tanV) * 180f / MathF.PI, aspect * part.Width / part.Height);
    }

    protected override void OnLateUpdate()
    {
        HoldReach();
        if (_glideTime >= FramingGlide) return;
        _glideTime = MathF.Min(FramingGlide, _glideTime + Platform.Time.DeltaTime);
        var p = _glideTime / FramingGlide - 1f;
        FramedRegion = ScreenRegion.Lerp(_partFrom, _partTarget, p * p * p + 1f);
        PlaceCamera(float.IsNaN(_placedFieldOfView) ? RestFieldOfView() : _placedFieldOfView);
    }

    // The largest reach of the bent shape since its deformer set last changed: the walls close in as
    // soon as the shape swells, and do not open and close again with every beat of its animation.
    private void HoldReach()
    {
        _deformable ??= deformRenderer.GetComponent<DeformableMesh>();
        var scale = deformRenderer.Transform.LocalScale;
        var reach = (_deformable?.Reach ?? BoundingRadius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var set = _deformable?.ActingVersion ?? 0;
        _heldReach = set == _heldForSet ? MathF.Max(reach, _heldReach) : reach;
        _heldForSet = set;
    }

    /// <summary>
    /// The lowest (x) and highest (y) slide of the camera that keeps the sphere round the bent shape
    /// (as far as it has reached since its deformer set changed) inside the framed part, with the side margin; never past
    /// <see cref="SlideLimit"/>, and none at all where the shape fills the part already.
    /// </summary>
    public Vector2 SlideWalls()
    {
        if (_heldReach <= 0f) HoldReach();
        var screen = Platform.Screen;
        var aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        // The view the camera stands for, not the start-up zoom's narrower one on its way there.
        var fieldOfView = float.IsNaN(_placedFieldOfView) ? camera.FieldOfView : _placedFieldOfView;
        var (_, partAspect) = RegionView(fieldOfView, aspect, FramedRegion);
        var tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathF.PI / 360f) * FramedRegion.Height;
        // The part's frustum is symmetric about the shifted view: its sides lie at ± this tangent.
        var tanSide = (1f - 2f * SideMargin) * tanV * partAspect;
        var distance = MathF.Abs(camera.Transform.LocalPosition.Z);
        // A sphere of radius r at depth d stays inside a side plane at angle a while its centre is at most d tan a − r / cos a off the axis.
        var room = distance * tanSide - _heldReach * MathF.Sqrt(1f + tanSide * tanSide);
        var wall = Math.Clamp(room, 0f, SlideLimit);
        return new Vector2(-wall, wall);
    }
}
