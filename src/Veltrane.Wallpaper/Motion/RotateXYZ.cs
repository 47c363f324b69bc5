using System.Globalization;
using System.Numerics;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Motion;

/// <summary>Turns its object about its own axes at (rotX, rotY, rotZ) degrees a second times the deform speed factor.</summary>
public sealed class RotateXYZ : Component
{
    public float rotX;
    public float rotY;
    public float rotZ;
    public Vector3 rotateV;
    public required AplicationSettings S;

    private bool _warnedIndex;

    protected override void OnUpdate()
    {
        var s = GetSpeedDeform();
        rotateV = new Vector3(rotX * s, rotY * s, rotZ * s);
        Transform.Rotate(rotateV);
    }

    /// <summary>Smoothed frame time times the factor of the chosen deform speed.</summary>
    public float GetSpeedDeform() => Platform.Time.SmoothDeltaTime * SpeedFactor();

    private float SpeedFactor()
    {
        var table = S.speedDeformDATA;
        var index = S.speedDeform.Value;
        if (index >= 0 && index < table.Length) return table[index];
        if (!_warnedIndex)
        {
            _warnedIndex = true;
            Platform.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"ROTATE : deform speed {index} is not in the table; the nearest entry is used"));
        }
        return table[Math.Clamp(index, 0, table.Length - 1)];
    }
}
