using System.Numerics;

namespace Isledig.Desktop.Rendering;

/// <summary>The light and fog of the view being drawn.</summary>
internal readonly record struct SceneLighting(
    Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector3 FogColor, float FogStart, float FogEnd);
