using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Power;

/// <summary>An effect a governor may leave out and the share of a frame's CPU it costs.</summary>
public readonly record struct EffectCost(SheddableEffects Effect, double Share);
