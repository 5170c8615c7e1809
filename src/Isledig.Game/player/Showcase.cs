/*
 * Drives the real game to one named moment and freezes it there. Prepare writes the chosen island
 * to the prefs and is meant to run before the game starts; Add then checks the stage name and puts
 * the component into the world. From there the Run routine waits for the bot, plays the steps of
 * its stage and ends in Hold, which sets the time scale to zero. The walking and pressing helpers
 * don't touch the input themselves: they set _stick and _pointer, and Update feeds those to the
 * input each frame.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.Timing;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.UI;

namespace Isledig.Game.Player;

/// <summary>
/// A developer's aid for looking at one moment of the game in the window (<c>--stage NAME</c>):
/// once the bot is ashore it walks, rides and pays through the same input a player uses, and the
/// game holds still at the moment asked for, so a screenshot taken at any later frame shows it.
/// A stage may name the island first ("2:lift-down"). Stages: overview, lift-prompt, lift-down,
/// below, mine, lift-up, expander, reveal, meadow, bridge, grown, stack.
/// </summary>
public sealed class Showcase : Component
{
    /// <summary>
    /// Add accepts only these names. Run's switch has no default, so a name added here without a
    /// case there would hold the game at once, with nothing played.
    /// </summary>
    public static readonly string[] Stages = ["overview", "lift-prompt", "lift-down", "below", "mine", "lift-up", "expander", "reveal", "meadow", "bridge", "grown", "stack"];

    public string _stage = "overview";

    /// <summary>
    /// Null until Run's first loop finds the service; Bot relies on it, so nothing may use Bot
    /// before that.
    /// </summary>
    private PlayerLogicService? _logic;
    /// <summary>
    /// Stays in force until a helper zeroes it, because Update feeds it again each frame.
    /// </summary>
    private Vector2 _stick;
    private Vector2? _pointer;

    /// <summary>
    /// Set together with the zero time scale in Hold and not cleared again.
    /// </summary>
    public bool IsHolding { get; private set; }

    /// <summary>Before the game starts: "N:" in front of the stage's name picks island N, in the data folder's prefs.</summary>
    public static void Prepare(string? dataDirectory, string stage)
    {
        // The colon must have something before it: "2:lift-down" gives island 2, while "mine",
        // ":mine" and "x:mine" return with the prefs untouched.
        if (stage.IndexOf(':') is not (var colon and > 0) || !int.TryParse(stage[..colon], out var island)) return;
        var directory = new DataDirectory(dataDirectory);
        var prefs = new PrefsStore(directory);
        prefs.SetInt(Levels.OrviLevelSystem.LevelInfoRef, island);
        // Only ever raises the stored number: asking for island 2 keeps a stored 5, and with
        // nothing stored writes 2.
        prefs.SetInt("Level_info", Math.Max(island, prefs.HasKey("Level_info") ? prefs.GetInt("Level_info") : 1));
    }

    /// <summary>Adds the stage to a game that has not stepped yet.</summary>
    public static void Add(World world, string stage)
    {
        // Drops the island prefix that Prepare reads, so "2:lift-down" is checked as "lift-down".
        var name = stage.Contains(':') ? stage[(stage.IndexOf(':') + 1)..] : stage;
        if (!Stages.Contains(name)) throw new ArgumentException($"Unknown stage '{name}'; the stages are {string.Join(", ", Stages)}.");
        world.CreateObject("Showcase").AddComponent<Showcase>(s => s._stage = name);
    }

    protected override void Start() => StartRoutine(Run());

    protected override void Update()
    {
        // A zero stick is not fed at all, and neither is a null pointer; clearing the field is how
        // a helper lets go.
        if (_stick != Vector2.Zero) World.Input.FeedGamepad(_stick);
        if (_pointer is { } p) World.Input.FeedPointer(0, p);
    }

    private PlayerBotLogicService Bot => _logic!.PlayerBot;

    /// <summary>
    /// The helpers are enumerables whose steps are yielded on one by one, so each wait inside them
    /// also holds up this routine. A break leads to the Hold at the end; a yield break skips it.
    /// </summary>
    private IEnumerator<object?> Run()
    {
        // The guide's notes would slow the game behind them: read and closed, as a player does
        // (on an island played before, one may open before the bot has control).
        var notes = World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>().AdditionalInfoContext;
        // Looks the service up again on each pass, and the null test comes first because the later
        // tests read through it. The bot must be both controlled and idle before any stage begins.
        while ((_logic = World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()) is null || !_logic.PlayerBot.isControlled || _logic.PlayerBot.CurrentState is not IdleBotState)
        {
            if (notes.IsShown && _logic is not null) foreach (var step in Press(notes._doneBtn)) yield return step;
            yield return null;
        }
        // Counted in real time, since open notes slow the game's own clock. Notes can also open
        // during this second, hence the second check below.
        yield return new WaitForSecondsRealtime(1f);
        if (notes.IsShown) foreach (var step in Press(notes._doneBtn)) yield return step;
        var island = World.Scenes.LoadedScenes.Last(s => s.Name.StartsWith("Island", StringComparison.Ordinal));
        var lift = island.FindComponent<ElevatorService>();
        var data = Autofac.ResolutionExtensions.Resolve<PlayerData>(World.Project.Container);
        switch (_stage)
        {
            case "overview":
                Overview(island);
                yield return new WaitForSeconds(1.5f);
                break;
            case "lift-prompt" or "lift-down" or "below" or "mine" or "lift-up":
                // All five stages share the ride. With hold false it runs to the bottom and the
                // stage goes on from there.
                foreach (var step in RideDown(lift!, hold: _stage is "lift-prompt" or "lift-down")) yield return step;
                // RideDown has already called Hold for these two, but its own yield break ends
                // only the helper.
                if (_stage is "lift-prompt" or "lift-down") yield break;
                if (_stage == "below")
                {
                    foreach (var step in WalkAlongX(Bot.Transform.Position.X + 2.5f)) yield return step;
                    yield return new WaitForSeconds(1.2f);
                    break;
                }
                if (_stage == "mine")
                {
                    var pad = island.FindComponent<Mine.MinePhaseStarter>()!.Transform.Position;
                    foreach (var step in WalkAlongX(pad.X)) yield return step;
                    yield return new WaitForSeconds(2f);
                    break;
                }
                // Steps 2.5 units off and walks back to the lift; no button is pressed for the
                // ride up, only its start awaited.
                foreach (var step in WalkAlongX(Bot.Transform.Position.X + 2.5f)) yield return step;
                foreach (var step in WalkAlongX(lift!.Transform.Position.X)) yield return step;
                while (lift.Liftable.Status != Bots.LiftStatus.Lifting) yield return null;
                yield return new WaitForSeconds(LiftContentRide * 0.55f);
                break;
            case "stack":
            {
                // A full pack of every kind, ten of each, by the first construction site: the
                // counter strip, the cubes' marks and a counter over a delivery point in one view.
                // The guide's notes would cover the view: no guide for this stage.
                foreach (var guide in island.FindComponents<Progress.ProgressCommandService>(includeInactive: true))
                    World.Destroy(guide.GameObject);
                yield return new WaitForSecondsRealtime(0.3f);
                if (notes.IsShown) foreach (var step in Press(notes._doneBtn)) yield return step;
                var carrier = Bot.PixelContainer;
                // Set on the carrier directly: going through AddCapacity would store the larger
                // capacity in the prefs.
                carrier.UpdateCapacity(60);
                foreach (var kind in Content.PixelKinds.All)
                {
                    var drop = Content.PixelKinds.Drops.GetDropDataByType(kind.Type)!;
                    while (carrier.GetPixelsCount(kind.Type) < 10 && carrier.TotalPixelsCount < carrier.AvailablePixelsCount) carrier.AddPixels(drop, kind.Type);
                }
                // The lowest id among the active sites. With none active the walk is skipped and
                // the stage still holds.
                var site = island.FindComponents<EnvironmentStarterService>(includeInactive: true).Where(s => s.GameObject.ActiveInHierarchy).OrderBy(s => s.Id).FirstOrDefault();
                if (site is not null) foreach (var step in WalkTo(site.Transform.Position + new Vector3(-1.5f, 0, -3.2f))) yield return step;
                Bot.Transform.Rotation = MathUtil.FromEulerDegrees(0, 200f, 0);
                yield return new WaitForSeconds(0.5f);
                break;
            }
            case "grown":
            {
                // Every sign paid, then the view from above.
                data.UpdateMoney(5000);
                // Inactive signs are collected too, and the loop waits for each one's detector to
                // become active before going to it.
                foreach (var sign in island.FindComponents<EnvironmentExpander>(includeInactive: true).OrderBy(e => e.ExpanderId))
                {
                    while (!sign.Detector.GameObject.ActiveInHierarchy) yield return null;
                    Bot.NavAgent.Warp(sign.Detector.Transform.Position);
                    while (!sign.IsComplete) yield return null;
                    yield return new WaitForSeconds(1f);
                }
                Overview(island);
                yield return new WaitForSeconds(1.5f);
                break;
            }
            case "expander" or "reveal" or "meadow" or "bridge":
            {
                // Sorted by id, so the first two entries are the first two signs. Only the bridge
                // stage reads the second.
                var expanders = island.FindComponents<EnvironmentExpander>(includeInactive: true).OrderBy(e => e.ExpanderId).ToArray();
                data.UpdateMoney(5000);
                var first = expanders[0];
                foreach (var step in WalkTo(first.Detector.Transform.Position)) yield return step;
                // Stops part way through paying: at a price of 100, as soon as 50 or less is
                // missing.
                if (_stage == "expander")
                {
                    while (first.Missing > first.Price / 2) yield return null;
                    break;
                }
                while (!first.IsComplete) yield return null;
                if (_stage == "reveal")
                {
                    yield return new WaitForSeconds(first._delay + 0.3f);
                    break;
                }
                if (_stage == "meadow")
                {
                    yield return new WaitForSeconds(1.5f);
                    // The container with the second highest id; First throws if the island has
                    // fewer than two.
                    var heap = island.FindComponents<Pixels.PixelContainerService>().OrderByDescending(c => c.Id).Skip(1).First();
                    foreach (var step in WalkTo(heap.Transform.Position + new Vector3(0, 0, -2.2f))) yield return step;
                    break;
                }
                var second = expanders[1];
                foreach (var step in WalkTo(second.Detector.Transform.Position)) yield return step;
                while (!second.IsComplete) yield return null;
                yield return new WaitForSeconds(1.2f);
                var bridge = island.FindComponent<BridgeLogic>()!;
                foreach (var step in WalkTo(bridge.Transform.Position)) yield return step;
                yield return new WaitForSeconds(0.6f);
                break;
            }
        }
        Hold();
    }

    private const float LiftContentRide = Content.LiftContent.RideDuration;

    private IEnumerable<object?> RideDown(ElevatorService lift, bool hold)
    {
        var top = lift.Transform.Position;
        Bot.NavAgent.Warp(top + new Vector3(0, 0, -3f));
        yield return null;
        foreach (var step in WalkTo(top)) yield return step;
        var panel = World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>();
        while (!panel.ContextElement.IsOpen) yield return null;
        yield return new WaitForSecondsRealtime(0.5f);
        if (_stage == "lift-prompt")
        {
            Hold();
            yield break;
        }
        // Two waits follow: one for the ride to start, one for it to end. Without the first, the
        // second could pass at once, before the lift has moved.
        foreach (var step in Press(panel.ContextElement._acceptBtn)) yield return step;
        while (lift.Liftable.Status != Bots.LiftStatus.Lifting) yield return null;
        if (hold)
        {
            yield return new WaitForSeconds(LiftContentRide * 0.5f);
            Hold();
            yield break;
        }
        while (lift.Liftable.Status == Bots.LiftStatus.Lifting) yield return null;
        yield return new WaitForSeconds(1.2f);
    }

    /// <summary>
    /// Steers in a straight line over the ground, ignoring height, until within 0.15 units. After
    /// 12 seconds it gives up without telling the caller, so a blocked bot delays a stage but can't
    /// hang it here.
    /// </summary>
    private IEnumerable<object?> WalkTo(Vector3 target)
    {
        for (var t = 0f; t < 12f; t += Time.DeltaTime)
        {
            var to = target - Bot.Transform.Position;
            to.Y = 0;
            if (to.Length() < 0.15f) break;
            // Full tilt from 0.4 units out, then easing off: 0.6 at 0.2 units. The added 0.2 keeps
            // the push from fading to nothing near the target.
            _stick = Vector2.Normalize(new Vector2(to.X, to.Z)) * MathF.Min(1f, to.Length() * 2f + 0.2f);
            yield return null;
        }
        _stick = Vector2.Zero;
        yield return new WaitForSeconds(0.3f);
    }

    /// <summary>
    /// Like WalkTo, but on X alone: the bot's Z is neither checked nor corrected.
    /// </summary>
    private IEnumerable<object?> WalkAlongX(float x)
    {
        for (var t = 0f; t < 12f; t += Time.DeltaTime)
        {
            var dx = x - Bot.Transform.Position.X;
            if (MathF.Abs(dx) < 0.15f) break;
            _stick = new Vector2(MathF.Sign(dx) * MathF.Min(1f, MathF.Abs(dx) * 2f + 0.2f), 0);
            yield return null;
        }
        _stick = Vector2.Zero;
        yield return new WaitForSeconds(0.3f);
    }

    /// <summary>
    /// Holds the pointer on the button for three frames, then leaves one frame without it so the
    /// release is seen before the caller goes on.
    /// </summary>
    private IEnumerable<object?> Press(UiButton button)
    {
        var rect = button.GetComponent<RectTransform>()!;
        for (var i = 0; i < 3; i++)
        {
            // Read anew each frame, so the pointer follows a button that is still moving.
            _pointer = rect.ScreenRect.Center;
            yield return null;
        }
        _pointer = null;
        yield return null;
    }

    /// <summary>Lifts the follow camera high over the island's middle.</summary>
    private void Overview(Scene island)
    {
        var cameras = World.Scenes.ActiveScene.FindComponent<PlayerCameraService>()!;
        var vcam = cameras._virtualCamera3D;
        var centre = island.RootObjects[0].Transform.Position + new Vector3(0, 1, 0);
        // Tries the centre, then spots 0.5 further along X up to 5.5, and stops at the first where
        // the warp succeeds.
        for (var r = 0f; r < 6f && !Bot.NavAgent.Warp(centre + new Vector3(r, 0, 0)); r += 0.5f) { }
        // 34 up and 24 back makes a downward angle of about 54.8 degrees, which the 55 degree
        // pitch below matches; change them together to keep the bot in the middle.
        vcam.FollowOffset = new Vector3(0, 34f, -24f);
        vcam.Transform.Rotation = MathUtil.FromEulerDegrees(55f, 0, 0);
        vcam.FieldOfView = 52f;
        // Without damping the camera doesn't trail behind the new offset.
        vcam.Damping = Vector3.Zero;
    }

    /// <summary>
    /// At time scale zero, waits in game time no longer finish, so call this only as a stage's last
    /// step.
    /// </summary>
    private void Hold()
    {
        _stick = Vector2.Zero;
        IsHolding = true;
        World.Time.TimeScale = 0f;
    }
}
