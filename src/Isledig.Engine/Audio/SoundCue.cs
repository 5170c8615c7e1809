namespace Isledig.Engine.Audio;

/// <summary>Every piece of feedback that has a sound. The bank makes one clip for each.</summary>
public enum SoundCue
{
    /// <summary>A tool swings at a block.</summary>
    Swing,
    /// <summary>A swing lands and bites into the block.</summary>
    Hit,
    /// <summary>The last bite: a block is dug out of its heap.</summary>
    BlockDugOut,
    /// <summary>A loose pixel lands on a bot's back.</summary>
    PixelLands,
    /// <summary>A pixel leaves a bot's back for a site, factory or upgrade point.</summary>
    PixelHandedOver,
    /// <summary>A construction site has all it needs: the building rises.</summary>
    SiteBuilt,
    /// <summary>A factory reaches its next level.</summary>
    Upgrade,
    /// <summary>Money changes hands: a purchase, or a payment to the player.</summary>
    CoinPaid,
    /// <summary>A full row of the mine wall clears.</summary>
    RowCleared,
    /// <summary>An on-screen button is pressed.</summary>
    Button,
    /// <summary>A panel or popup opens.</summary>
    Popup,
}

/// <summary>The sounds that play without end: the sea under everything, and the optional music.</summary>
public enum SoundLoop
{
    Sea,
    Music,
}
