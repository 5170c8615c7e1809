using Autofac;
using Isledig.Engine.Scenes;
using Isledig.Game.UI;

namespace Isledig.Desktop.Hosting;

/// <summary>Opens the pause menu, or its settings page, from the command line (--menu), to look at it or take its picture.</summary>
public static class MenuShot
{
    public static void Open(World world, string page)
    {
        if (world.Project.Container.ResolveOptional<GameSession>() is not { } session) return;
        session.Pause();
        if (page == "settings") world.Scenes.ActiveScene.FindComponent<PauseMenu>()?.ShowSettings();
    }
}
