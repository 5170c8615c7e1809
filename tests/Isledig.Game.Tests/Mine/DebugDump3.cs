/*
 * Prepares a saved game in the folder named by MINE_PREP3, with the chosen island's sites finished
 * and six items in each dome; without the variable it does nothing.
 */
using Isledig.Engine.Physics;
using Isledig.Game.Environments;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
namespace Isledig.Game.Tests.Mine;
public class DebugDump3
{
    [Fact]
    public void Prep()
    {
        var dir = Environment.GetEnvironmentVariable("MINE_PREP3");
        var island = Environment.GetEnvironmentVariable("MINE_ISLAND") ?? "2";
        if (dir is null) return;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // The preferences must be on disk before the game is created, because start-up reads the
        // level id from them to choose the island.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"format\":1,\"values\":{\"Level_ID\":{\"int\":" + island + "}}}");
        var game = new TestGame(dir);
        game.Host.Step(8);
        var scene = game.App.World.Scenes.GetScene("Island_" + island)!;
        // Feeds each site the type it currently asks for until it reports itself done.
        foreach (var site in scene.FindComponents<EnvironmentStarterService>()) while (!site.IsDone) site.AddItem(site.NeedType);
        game.Host.Step(3);
        foreach (var dome in scene.FindComponents<DomeService>()) for (var i = 0; i < 6; i++) dome.AddItem(dome.Holder.TetroType);
        game.Host.Step(10);
        game.App.Dispose();
    }
}
