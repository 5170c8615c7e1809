/*
 * Gives the tween tests one fixture to make objects and step frames; the main scene is registered
 * before it is loaded by name, the host drives that world, and disposing the fixture disposes the
 * world.
 */
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Engine.Tweening;

namespace Isledig.Engine.Tests.Tweening;

/// <summary>A live world with an empty main scene, stepped at 1/60 s.</summary>
internal sealed class TweenWorld : IDisposable
{
    public TweenWorld()
    {
        World = new World();
        World.Scenes.Register("main", _ => { });
        World.Scenes.LoadMain("main");
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public TweenManager Tweens => World.Tweens;

    public Transform Make(string name = "obj") => World.CreateObject(name).Transform;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => World.Dispose();
}
