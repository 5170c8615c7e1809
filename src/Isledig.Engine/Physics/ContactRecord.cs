using System.Numerics;

namespace Isledig.Engine.Physics;

/// <summary>
/// A touching (or overlapping) pair as found in one fixed step. The bodies are kept as they were
/// then, so an exit still reaches the listeners of a body a collider has since left.
/// </summary>
internal readonly record struct ContactRecord(
    Collider Low, Rigidbody? LowBody, Collider High, Rigidbody? HighBody, Vector3 Point, Vector3 NormalOnLow);
