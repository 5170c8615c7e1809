using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>Which value of a transform a tween reads and writes. Tweens of a transform keep the
/// transform and this instead of a getter and setter pair, so making one captures nothing.</summary>
internal enum TransformChannel
{
    Position,
    LocalPosition,
    LocalRotation,
    LocalScale,
}

internal static class TransformChannels
{
    public static Vector3 GetVector(this Transform t, TransformChannel channel) => channel switch
    {
        TransformChannel.Position => t.Position,
        TransformChannel.LocalPosition => t.LocalPosition,
        TransformChannel.LocalScale => t.LocalScale,
        _ => throw new ArgumentOutOfRangeException(nameof(channel), channel, "not a vector"),
    };

    public static void SetVector(this Transform t, TransformChannel channel, Vector3 value)
    {
        switch (channel)
        {
            case TransformChannel.Position: t.Position = value; break;
            case TransformChannel.LocalPosition: t.LocalPosition = value; break;
            case TransformChannel.LocalScale: t.LocalScale = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), channel, "not a vector");
        }
    }
}
