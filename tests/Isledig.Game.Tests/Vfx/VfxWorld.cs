/*
 * Builds a headless world around the effect service so that tests can step it frame by frame. The
 * constructor binds the level status, places the effect content, loads the main scene, wraps the
 * world in a host and only then resolves the service. The content goes either into the main scene
 * or into a project-wide object, and that choice decides which container the service comes from.
 * Disposing the fixture disposes the world.
 */
using Isledig.Engine.Composition;
using Isledig.Engine.Effects;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Game.Content;
using Isledig.Game.Levels;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Vfx;

/// <summary>A world whose main scene holds the effect service, with level events the test can raise.</summary>
public sealed class VfxWorld : IDisposable
{
    private sealed class StatusInstaller(ILevelStatus status) : IInstaller
    {
        public void InstallBindings(Bindings bindings) => bindings.Instance(status);
    }

    public VfxWorld(VFXData? data = null, bool projectWide = false)
    {
        World = new World();
        // Status already exists here because property initialisers run before the constructor
        // body, so the instance bound is the one the test holds.
        World.Project.AddInstaller(new StatusInstaller(Status));
        data ??= ShortData();
        if (projectWide)
        {
            var project = new GameObject("ProjectContext");
            VfxContent.AddTo(project, data);
            World.Project.AddObject(project);
            // The scene stays empty in this case, as the effect content already sits on the
            // project object.
            World.Scenes.Register("main", _ => { });
        }
        else World.Scenes.Register("main", s => VfxContent.AddTo(s.CreateObject("VFX"), data));
        Main = World.Scenes.LoadMain("main");
        Host = new HeadlessHost(World);
        var container = projectWide ? World.Project.Container : Main.Container!;
        Service = Autofac.ResolutionExtensions.Resolve<IVFXControllable>(container);
    }

    public World World { get; }
    public Scene Main { get; }
    public HeadlessHost Host { get; }
    public OrviLevelStatus Status { get; } = new();
    public IVFXControllable Service { get; }
    public VFXCreatorService Creator => (VFXCreatorService)Service;

    public int EffectsInWorld() => World.Scenes.LoadedScenes.Sum(s => s.FindComponents<ParticleEffect>().Count);

    /// <summary>Runs until none of <paramref name="effects"/> is playing.</summary>
    public void RunUntilFinished(params ParticleEffect[] effects) =>
        Assert.True(Host.StepUntil(() => effects.All(e => !e.IsPlaying), maxFrames: 600));

    /// <summary>Half-second one-shots for the smoke kinds only; every other kind has no template.</summary>
    public static VFXData ShortData() => new()
    {
        data =
        [
            Entry(VFXType.SmokeExplosion, looping: false),
            Entry(VFXType.Smoke, looping: true),
        ],
    };

    private static VFXDataContainer Entry(VFXType type, bool looping)
    {
        // With an emission rate of 0, particles come from the burst alone: 3 at time 0, living 0.5
        // s. Looping is what separates the two entries; a looping one does not run out by itself.
        var template = new GameObject(type.ToString()).AddComponent<ParticleEffect>(e => e.Settings = new ParticleSettings
        {
            Duration = 0.1f,
            Looping = looping,
            EmissionRate = 0f,
            Bursts = { new ParticleBurst(0f, 3) },
            Lifetime = 0.5f,
            Seed = 3,
        });
        return new VFXDataContainer { vfxType = type, vfxTemplate = template };
    }

    public void Dispose() => World.Dispose();
}
