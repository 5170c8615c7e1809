namespace Isledig.Game.Vfx;

/// <summary>The kinds of pooled effect; the values are stored in authored data, so never renumber them.</summary>
public enum VFXType
{
    WaterExplosion = 0,
    GroundPunch = 1,
    ObstaclePunch = 2,
    ButtonClick = 3,
    Death = 4,
    Confetti = 5,
    Poof = 6,
    Smoke = 7,
    WoodExplosion = 8,
    FireExplosion = 9,
    PixelBrokeExplosion = 10,
    SmokeExplosion = 11,
}
