using Isledig.Engine.Audio;
using Isledig.Engine.Scenes;
using Raylib_cs;

namespace Isledig.Desktop.Audio;

/// <summary>The window's sound for the run: the device's output put under the world's sound system, and taken away again before the device closes.</summary>
internal sealed class DesktopSound : IDisposable
{
    private readonly World _world;
    private readonly ISoundOutput _output;

    private DesktopSound(World world, ISoundOutput output)
    {
        _world = world;
        _output = output;
    }

    public static DesktopSound Attach(World world, TraceLogLevel traceLevel)
    {
        var output = RaylibSoundOutput.Open(traceLevel);
        SoundSystem.Of(world).UseOutput(output);
        return new DesktopSound(world, output);
    }

    public void Dispose()
    {
        // Whatever plays while the game shuts down plays nowhere rather than into a closed device.
        SoundSystem.Of(_world).UseOutput(SilentSoundOutput.Instance);
        _output.Dispose();
    }
}
