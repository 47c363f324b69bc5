using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>An interface image: a tinted shape drawn by the overlay, filled up to a fraction.</summary>
public sealed class Image : Component
{
    private float _fillAmount = 1f;

    /// <summary>How much of the image is drawn, 0–1; values outside are clamped, and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color Color { get; set; } = Color.White;
}
