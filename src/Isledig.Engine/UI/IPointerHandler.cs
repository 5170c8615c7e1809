using System.Numerics;

namespace Isledig.Engine.UI;

/// <summary>One step of a finger that the UI took, in screen pixels (top-left origin).</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta);

/// <summary>
/// A component that follows the fingers it is given. The UI system hands a finger to the first
/// handler on the element it began on or above it, and then sends that handler every later step of
/// the same finger, wherever it goes, until it lifts or is cancelled.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEvent e) { }
    /// <summary>Each frame the finger is still down (moved or not).</summary>
    void OnPointerDrag(in PointerEvent e) { }
    void OnPointerUp(in PointerEvent e) { }
    /// <summary>The finger was cancelled (the window lost focus): no click or release follows.</summary>
    void OnPointerCancel(in PointerEvent e) { }
}

/// <summary>A component whose element's rectangle catches touches (so they do not reach what lies below).</summary>
public interface IUiHitTarget
{
    bool IsHitTarget { get; }
}
