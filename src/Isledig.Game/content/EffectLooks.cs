using Isledig.Engine.Composition;
using Isledig.Engine.Effects;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Vfx;

namespace Isledig.Game.Content;

/// <summary>
/// The look of every pooled effect, as particle templates. Particles are small cubes; the
/// emitter shapes spray along their local +z, so the kinds played turned by (−90, 0, 0)
/// (digging sparks, confetti, dust rings) use cones, and the ones played unturned use balls
/// and let their own gravity decide up and down. A puff grows and then shrinks because the
/// fade-out shrinking multiplies a size that grows: with an end size factor k the size runs
/// (1 + (k − 1)t)(1 − t), which rises first whenever k &gt; 2.
/// </summary>
public static class EffectLooks
{
    public static VFXData CreateVfxData() => new()
    {
        data =
        [
            Entry(VFXType.PixelBrokeExplosion, Template("PixelBrokeExplosion", PixelSparks())),
            Entry(VFXType.SmokeExplosion, Template("SmokeExplosion", SmokePuff())),
            Entry(VFXType.WoodExplosion, Template("WoodExplosion", WoodChips(), WoodDust())),
            Entry(VFXType.FireExplosion, Template("FireExplosion", Flames(), Embers())),
            Entry(VFXType.Confetti, Template("Confetti",
                ConfettiLayer(Color.FromHex("#ff4f7b"), Color.FromHex("#ff8fb1"), lead: true),
                ConfettiLayer(Color.FromHex("#ffd23f"), Color.FromHex("#ff9f1c"), lead: false),
                ConfettiLayer(Color.FromHex("#3fc8ff"), Color.FromHex("#4f6bff"), lead: false),
                ConfettiLayer(Color.FromHex("#6ee86a"), Color.FromHex("#b26bff"), lead: false))),
            Entry(VFXType.Smoke, Template("Smoke", ChimneySmoke())),
            Entry(VFXType.WaterExplosion, Template("WaterExplosion", Splash(), SplashMist())),
            Entry(VFXType.GroundPunch, Template("GroundPunch", DustRing())),
            Entry(VFXType.ObstaclePunch, Template("ObstaclePunch", StoneChips())),
            Entry(VFXType.ButtonClick, Template("ButtonClick", Sparkle())),
            Entry(VFXType.Death, Template("Death", DarkPuff())),
            Entry(VFXType.Poof, Template("Poof", WhitePuff())),
        ],
    };

    private static VFXDataContainer Entry(VFXType type, ParticleEffect template) => new() { vfxType = type, vfxTemplate = template };

    /// <summary>A free-standing template: the first settings are the lead effect, the rest play as its child layers.</summary>
    private static ParticleEffect Template(string name, ParticleSettings lead, params ParticleSettings[] layers)
    {
        var root = new GameObject(name);
        var effect = root.AddComponent<ParticleEffect>(e => e.Settings = lead);
        if (layers.Length == 0) return effect;
        root.AddComponent<ParticleGroup>();
        for (var i = 0; i < layers.Length; i++)
        {
            var settings = layers[i];
            new GameObject($"{name} layer {i + 1}", root.Transform).AddComponent<ParticleEffect>(e => e.Settings = settings);
        }
        return effect;
    }

    private static ParticleSettings OneShot(int count, float duration = 0.1f) => new()
    {
        Duration = duration,
        EmissionRate = 0f,
        Bursts = { new ParticleBurst(0f, count) },
        MaxParticles = count,
    };

    // Digging hit: bright warm chips thrown up out of the block, falling back fast.
    private static ParticleSettings PixelSparks()
    {
        var s = OneShot(18);
        s.Shape = ParticleShape.Cone;
        s.ConeAngle = 55f;
        s.Radius = 0.15f;
        s.Lifetime = new(0.35f, 0.6f);
        s.StartSpeed = new(3.5f, 6.5f);
        s.StartSize = new(0.06f, 0.12f);
        s.StartColor = new Color(1f, 0.98f, 0.88f);
        s.StartColor2 = new Color(1f, 0.84f, 0.32f);
        s.ColorOverLifetime = true;
        s.EndColor = new Color(1f, 0.62f, 0.18f);
        s.EndSizeFactor = 0.3f;
        s.GravityModifier = 1.6f;
        s.Drag = 1.5f;
        s.RandomRotation = true;
        s.Spin = new(200f, 600f);
        s.Unlit = true;
        return s;
    }

    // A dug-out block: a soft grey-white cloud that swells, drifts up and melts away.
    private static ParticleSettings SmokePuff()
    {
        var s = OneShot(12);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.35f;
        s.Lifetime = new(0.9f, 1.4f);
        s.StartSpeed = new(0.8f, 1.6f);
        s.StartSize = new(0.16f, 0.26f);
        s.StartColor = new Color(0.95f, 0.95f, 0.95f);
        s.StartColor2 = new Color(0.8f, 0.8f, 0.82f);
        s.ColorOverLifetime = true;
        s.EndColor = new Color(0.7f, 0.7f, 0.73f);
        s.FadeOut = true;
        s.EndSizeFactor = 5f;
        s.GravityModifier = -0.12f;
        s.Drag = 2.5f;
        s.RandomRotation = true;
        s.Spin = new(-40f, 40f);
        return s;
    }

    // An obstacle broken open: tumbling brown chips in two wood tones over a puff of sawdust.
    private static ParticleSettings WoodChips()
    {
        var s = OneShot(22);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.3f;
        s.Lifetime = new(0.7f, 1.1f);
        s.StartSpeed = new(2.5f, 5f);
        s.StartSize = new(0.08f, 0.18f);
        s.StartColor = Palette.Wood;
        s.StartColor2 = Palette.Trunk;
        s.EndSizeFactor = 0.6f;
        s.GravityModifier = 1.3f;
        s.Drag = 0.8f;
        s.RandomRotation = true;
        s.Spin = new(180f, 540f);
        return s;
    }

    private static ParticleSettings WoodDust()
    {
        var s = OneShot(8);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.25f;
        s.Lifetime = new(0.5f, 0.7f);
        s.StartSpeed = new(0.6f, 1.2f);
        s.StartSize = new(0.14f, 0.22f);
        s.StartColor = Palette.Deck;
        s.StartColor2 = new Color(0.9f, 0.8f, 0.64f);
        s.FadeOut = true;
        s.EndSizeFactor = 3f;
        s.GravityModifier = -0.05f;
        s.Drag = 3f;
        s.RandomRotation = true;
        return s;
    }

    // A cleared mine cell: a ball of yellow-to-red flame cubes rising, with embers flung out.
    private static ParticleSettings Flames()
    {
        var s = OneShot(16);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.2f;
        s.Lifetime = new(0.5f, 0.8f);
        s.StartSpeed = new(1.5f, 3.5f);
        s.StartSize = new(0.14f, 0.26f);
        s.StartColor = new Color(1f, 0.92f, 0.35f);
        s.StartColor2 = new Color(1f, 0.55f, 0.1f);
        s.ColorOverLifetime = true;
        s.EndColor = new Color(0.85f, 0.14f, 0.05f);
        s.FadeOut = true;
        s.EndSizeFactor = 2.5f;
        s.GravityModifier = -0.35f;
        s.Drag = 3f;
        s.RandomRotation = true;
        s.Spin = new(-120f, 120f);
        s.Unlit = true;
        return s;
    }

    private static ParticleSettings Embers()
    {
        var s = OneShot(10);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.1f;
        s.Lifetime = new(0.3f, 0.45f);
        s.StartSpeed = new(3f, 6f);
        s.StartSize = new(0.04f, 0.07f);
        s.StartColor = new Color(1f, 0.95f, 0.6f);
        s.StartColor2 = new Color(1f, 0.7f, 0.2f);
        s.EndSizeFactor = 0.2f;
        s.GravityModifier = 0.6f;
        s.Drag = 1f;
        s.Unlit = true;
        return s;
    }

    // Island done: colour layers shot up in two bursts, then drifting down slowly while spinning.
    // Only the lead layer is watched by the pool, so it lives the longest.
    private static ParticleSettings ConfettiLayer(Color a, Color b, bool lead)
    {
        var s = new ParticleSettings
        {
            Duration = 0.3f,
            EmissionRate = 0f,
            Bursts = { new ParticleBurst(0f, 24), new ParticleBurst(0.15f, 16) },
            MaxParticles = 40,
        };
        s.Shape = ParticleShape.Cone;
        s.ConeAngle = 35f;
        s.Radius = 0.3f;
        s.Lifetime = lead ? new(3f, 3.6f) : new(2.4f, 3f);
        s.StartSpeed = new(5f, 8f);
        s.StartSize = new(0.07f, 0.11f);
        s.StartColor = a;
        s.StartColor2 = b;
        s.EndSizeFactor = 0.7f;
        s.GravityModifier = 0.35f;
        s.Drag = 1.2f;
        s.RandomRotation = true;
        s.Spin = new(180f, 720f);
        return s;
    }

    // A factory chimney: a thin, endless column of light-grey cubes that widen as they rise.
    private static ParticleSettings ChimneySmoke() => new()
    {
        Duration = 1f,
        Looping = true,
        EmissionRate = 6f,
        MaxParticles = 24,
        Shape = ParticleShape.Sphere,
        Radius = 0.1f,
        Lifetime = new(2.2f, 3f),
        StartSpeed = new(0.1f, 0.25f),
        StartSize = new(0.12f, 0.2f),
        StartColor = new Color(0.92f, 0.92f, 0.92f),
        StartColor2 = new Color(0.8f, 0.8f, 0.83f),
        ColorOverLifetime = true,
        EndColor = new Color(0.72f, 0.72f, 0.76f),
        FadeOut = true,
        EndSizeFactor = 4f,
        GravityModifier = -0.08f,
        Drag = 0.6f,
        RandomRotation = true,
        Spin = new(-30f, 30f),
    };

    // Droplets from pale foam to sea blue, heavy so they fall straight back, over a low mist.
    private static ParticleSettings Splash()
    {
        var s = OneShot(26);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.2f;
        s.Lifetime = new(0.7f, 1f);
        s.StartSpeed = new(2.5f, 5f);
        s.StartSize = new(0.07f, 0.15f);
        s.StartColor = Palette.Foam;
        s.StartColor2 = Palette.Shallows;
        s.ColorOverLifetime = true;
        s.EndColor = Palette.Sea;
        s.EndSizeFactor = 0.5f;
        s.GravityModifier = 1.4f;
        s.RandomRotation = true;
        return s;
    }

    private static ParticleSettings SplashMist()
    {
        var s = OneShot(8);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.3f;
        s.Lifetime = new(0.45f, 0.65f);
        s.StartSpeed = new(0.5f, 1f);
        s.StartSize = new(0.15f, 0.22f);
        s.StartColor = Color.White;
        s.StartColor2 = Palette.Foam;
        s.FadeOut = true;
        s.EndSizeFactor = 3f;
        s.Drag = 3f;
        return s;
    }

    // A punch on the ground: a flat ring of dust (the 90° cone sprays within its base disc) that
    // stops quickly and puffs out.
    private static ParticleSettings DustRing()
    {
        var s = OneShot(24);
        s.Shape = ParticleShape.Cone;
        s.ConeAngle = 88f;
        s.Radius = 0.25f;
        s.Lifetime = new(0.5f, 0.8f);
        s.StartSpeed = new(2.5f, 3.5f);
        s.StartSize = new(0.12f, 0.2f);
        s.StartColor = new Color(0.86f, 0.79f, 0.63f);
        s.StartColor2 = new Color(0.72f, 0.62f, 0.48f);
        s.FadeOut = true;
        s.EndSizeFactor = 3f;
        s.GravityModifier = -0.03f;
        s.Drag = 4f;
        s.RandomRotation = true;
        return s;
    }

    private static ParticleSettings StoneChips()
    {
        var s = OneShot(14);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.15f;
        s.Lifetime = new(0.5f, 0.8f);
        s.StartSpeed = new(2f, 4f);
        s.StartSize = new(0.06f, 0.13f);
        s.StartColor = Palette.Rock;
        s.StartColor2 = Palette.RockDark;
        s.EndSizeFactor = 0.5f;
        s.GravityModifier = 1.5f;
        s.Drag = 0.5f;
        s.RandomRotation = true;
        s.Spin = new(200f, 500f);
        return s;
    }

    private static ParticleSettings Sparkle()
    {
        var s = OneShot(8);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.05f;
        s.Lifetime = new(0.2f, 0.35f);
        s.StartSpeed = new(0.8f, 1.5f);
        s.StartSize = new(0.03f, 0.06f);
        s.StartColor = Color.White;
        s.StartColor2 = new Color(1f, 0.95f, 0.6f);
        s.EndSizeFactor = 0f;
        s.Drag = 3f;
        s.RandomRotation = true;
        s.Spin = new(300f, 700f);
        s.Unlit = true;
        return s;
    }

    private static ParticleSettings DarkPuff()
    {
        var s = OneShot(16);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.3f;
        s.Lifetime = new(0.7f, 1.1f);
        s.StartSpeed = new(0.6f, 1.4f);
        s.StartSize = new(0.2f, 0.32f);
        s.StartColor = new Color(0.18f, 0.17f, 0.2f);
        s.StartColor2 = new Color(0.3f, 0.28f, 0.33f);
        s.ColorOverLifetime = true;
        s.EndColor = new Color(0.1f, 0.1f, 0.12f);
        s.FadeOut = true;
        s.EndSizeFactor = 3f;
        s.GravityModifier = -0.1f;
        s.Drag = 2f;
        s.RandomRotation = true;
        s.Spin = new(-60f, 60f);
        return s;
    }

    // Quicker, whiter and flatter than the dug-out smoke: a puff that pops and is gone.
    private static ParticleSettings WhitePuff()
    {
        var s = OneShot(10);
        s.Shape = ParticleShape.Sphere;
        s.Radius = 0.2f;
        s.Lifetime = new(0.4f, 0.6f);
        s.StartSpeed = new(1f, 2f);
        s.StartSize = new(0.15f, 0.25f);
        s.StartColor = Color.White;
        s.StartColor2 = new Color(0.94f, 0.97f, 1f);
        s.FadeOut = true;
        s.EndSizeFactor = 4f;
        s.Drag = 4f;
        s.RandomRotation = true;
        return s;
    }
}

/// <summary>Puts the effect service and its bindings on an object, such as the project's persistent object.</summary>
public static class VfxContent
{
    /// <summary>Adds the service, its installer and the templates' data-asset installer; returns the service.</summary>
    public static VFXCreatorService AddTo(GameObject target, VFXData? data = null)
    {
        var service = target.AddComponent<VFXCreatorService>();
        target.AddComponent<VFXCreatorInstaller>(i => i.creatorService = service);
        var assets = target.GetComponent<SceneInstallers>() ?? target.AddComponent<SceneInstallers>();
        assets.Assets.Add(new VFXDataInstaller { dataList = data ?? EffectLooks.CreateVfxData() });
        return service;
    }
}
