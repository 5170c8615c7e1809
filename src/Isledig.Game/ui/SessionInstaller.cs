using Autofac;
using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.Foundation;

namespace Isledig.Game.UI;

/// <summary>
/// Binds, project-wide, the player's settings (their own prefs file beside the progress), the
/// session (pause, quit, saving at the end) with the menu's input, the sound player, and the
/// sounds of buttons and money.
/// </summary>
public sealed class SessionInstaller(DataDirectory directory, IStorageFiles? files = null) : IInstaller
{
    public void InstallBindings(Bindings bindings)
    {
        bindings.Single(c => new GameSettings(new PrefsStore(directory.Combine(GameSettings.FileName), Log.Logger, files, c.Resolve<StorageHealth>(), "settings")));
        bindings.Single(c => new GameSession(c.Resolve<World>(), c.Resolve<GameSettings>(), c.Resolve<StorageHealth>()));
        bindings.Single<ISoundPlayer>(c => SoundSystem.Of(c.Resolve<World>()));
        bindings.Single(c => new FeedbackSounds(c.Resolve<World>(), c.Resolve<PlayerData>(), c.Resolve<ISoundPlayer>()));
    }
}
