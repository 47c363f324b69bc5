using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Motion;

/// <summary>Gives its object a random orientation, in whole degrees, once at its first frame.</summary>
public sealed class StartRandomRot : Component
{
    protected override void OnStart()
    {
        var random = Platform.Random;
        var a = random.Range(0, 360);
        var b = random.Range(0, 360);
        var c = random.Range(0, 360);
        Transform.Rotate(new Vector3(a, b, c));
    }
}
