/*
 * Creates the whole screen interface in code, as a tree of objects with components wired to each
 * other through fields. Build makes the three panels first, then adds the control system and the
 * installers that need to find parts of the finished tree. A panel method lays out its objects,
 * then gives the controlling component references to the labels, buttons and images it will
 * change. The popups draw on shared shells, offer tiles and veils, and those rest on a few small
 * builders at the end. Sibling order matters throughout, since later siblings are drawn over
 * earlier ones.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.UI;

namespace Isledig.Game.Content;

/// <summary>
/// The screen's panels, each on its own canvas laid out for 1280×720 and scaled to the window:
/// the game panel (info bar with the island's progress, the level text, and its popups: shop,
/// worker house, level progress, information, yes/no), the lobby and the debrief. Popups keep a
/// fixed design size and shrink to fit small windows.
/// </summary>
public static class GameUi
{
    /// <summary>
    /// Dark tone for marks on a Gold ground, and for the outline of the lobby title.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#1b2438");
    public static readonly Color Card = new(0.11f, 0.14f, 0.23f, 0.97f);
    public static readonly Color Tile = Color.FromHex("#26314d");
    public static readonly Color Text = Color.White;
    public static readonly Color SoftText = Color.FromHex("#c4cde0");
    public static readonly Color Gold = Color.FromHex("#ffd34a");
    /// <summary>
    /// Besides prices, this marks the positive choice: Yes, Got it, Play and Next island. Changing
    /// it recolours them together.
    /// </summary>
    public static readonly Color Buy = Color.FromHex("#3fbf62");
    public static readonly Color Danger = Color.FromHex("#ff5a5f");
    public static readonly Color ShopAccent = Color.FromHex("#ff9f1c");
    public static readonly Color WorkerAccent = Color.FromHex("#3d8bff");
    public static readonly Color ProgressAccent = Color.FromHex("#9b6bff");

    /// <summary>Off-screen distance of sliding popups: further than half the tallest canvas plus a popup.</summary>
    public const float OffScreen = 1600;

    /// <summary>
    /// The lobby and the debrief use 20 and so lie above the game panel at 5. Those two share one
    /// value, so the sort order does not rank them against each other.
    /// </summary>
    public static int GamePanelSortOrder => 5;
    public static int FullScreenSortOrder => 20;

    /// <summary>Builds every panel under <paramref name="ui"/> and the control system that switches them.</summary>
    public static UIControlSystem Build(GameObject ui)
    {
        // The panels must exist before the lookups below, which search this object's children.
        GamePanel(ui.Transform);
        Lobby(ui.Transform);
        Debrief(ui.Transform);
        var control = ui.AddComponent<UIControlSystem>();
        ui.AddComponent<UISystemInstaller>(i => i.controlSystem = control);
        // The island's progress shows in the info bar and in the exit station's popup.
        var slider = ui.GetComponentInChildren<LevelProgressSlider>(includeInactive: true)!;
        // Inactive objects have to be included because SlidingPopup has already switched the
        // progress popup off. A search that skipped it would give null, and the next line would
        // throw on popup.GameObject.
        var popup = ui.GetComponentInChildren<LevelProgressContext>(includeInactive: true)!;
        // The installer takes the objects, not the components, so both places that show progress
        // are registered in the same way.
        ui.AddComponent<Levels.ProgressablesContainerInstaller>(i => i._progressVisualizators = [slider.GameObject, popup.GameObject]);
        return control;
    }

    // ------------------------------------------------------------------ the game panel

    private static GamePanel GamePanel(Transform parent)
    {
        // Children are created in drawing order: info bar, level text, then the popups, which
        // therefore cover both.
        var root = PanelCanvas("GamePanel", parent, GamePanelSortOrder);

        // The info bar: the island's name and its progress, top right under the counters.
        var hud = El("HudTop", root.Transform, r => r.Place(new Vector2(1, 1), new Vector2(-14, -80), new Vector2(340, 60)));
        // Entry 0 is the hidden place, 120 above the top edge, and entry 1 the resting place given
        // to Place above. The indices on the next line refer to this order, so the two lines must
        // change together.
        var hudMove = hud.AddComponent<TweenSingleMovement>(m => m.movementVectors = [new Vector3(-14, 120, 0), new Vector3(-14, -80, 0)]);
        var hudElement = hud.AddComponent<PanelElement>(e => { e.MoveEnableIndex = 1; e.MoveDisableIndex = 0; e._deactivateWhenHidden = false; });
        // Place put the bar at its resting position; this moves it to the hidden one, so that the
        // first showing has a distance to slide.
        hud.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-14, 120);
        // A child of its own, so that sliding (on the parent) and fading (on this object's
        // UiGroup) stay independent. This is also the object the panel receives as _infoPanel.
        var info = El("Info", hud.Transform, r => r.Stretch());
        info.AddComponent<UiGroup>(g => g.FadeDuration = 0.25f);
        // World labels never slip under the info bar.
        info.AddComponent<WorldLabelBlocker>();
        // Radius 30 is half the bar's height of 60, which rounds the ends fully. The colours come
        // from PixelsVisualGridBuilder, so a change there shows here too.
        Img(info, PixelsVisualGridBuilder.PillColor, 30, PixelsVisualGridBuilder.PillEdge).Backdrop = true;
        var island = Label(info.Transform, "Island", "Island 1", 24, Text, r => r.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(112, 40)), TextAlign.Left);
        // For display only: it takes no input and has no handle. With MaxValue 1 the value to set
        // is a fraction, so 3 of 12 is 0.25.
        var slider = El("Progress", info.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(134, 0), new Vector2(144, 16)))
            .AddComponent<UiSlider>(s => { s.Interactable = false; s.ShowHandle = false; s.FillColor = ProgressAccent; s.BackgroundColor = new Color(1, 1, 1, 0.16f); s.MaxValue = 1; });
        var star = Icon(info.Transform, "Star", "star", new Color(1, 1, 1, 0.35f), new Vector2(1, 0.5f), new Vector2(-14, 0), 40);
        // The star starts as a faint white icon; the gold version is supplied here as a sprite, so
        // finishing an island needs no second image object.
        info.AddComponent<LevelProgressSlider>(p => { p._slider = slider; p._star = star; p._completeStar = new Sprite("star", Gold); });

        // The level reached, shown while the boat sails.
        var levelText = El("LevelText", root.Transform, r => r.Place(new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(620, 230)));
        levelText.AddComponent<UiLabel>(l =>
        {
            l.FontSize = 86;
            l.Color = Gold;
            l.Plate = true;
            l.Effect = LabelEffect.Outline;
            l.EffectColor = new Color(0.1f, 0.08f, 0.2f, 0.8f);
            l.EffectDistance = 3;
        });
        var levelInfo = levelText.AddComponent<RectTextShowForTime>(t => { t.isHiddenAwake = true; t.delay = 1.6f; t.duration = 0.35f; });

        // Each call adds a popup under the same canvas and returns its controlling component for
        // the panel below. ContextPopup comes last, so the yes/no question and its veil lie over
        // the other popups.
        var shop = ShopPopup(root.Transform);
        var workers = WorkerPopup(root.Transform);
        var levelProgress = LevelProgressPopup(root.Transform);
        var infoPopup = InfoPopup(root.Transform);
        var context = ContextPopup(root.Transform);

        // Added last, once everything it refers to exists. Only the info bar is listed in
        // elements; the popups are handed over through their own fields.
        return root.AddComponent<GamePanel>(p =>
        {
            p.elements = [hudElement];
            p._infoPanel = info;
            p._islandLabel = island;
            p._levelInfoText = levelInfo;
            p._shopContext = shop;
            p._workerHouseContext = workers;
            p._levelProgressContext = levelProgress;
            p._additionalInfoContext = infoPopup;
            p._contextElement = context;
        });
    }

    /// <summary>
    /// The two offers sit at x = -194 and 194 and are 364 wide, so they cover -376 to -12 and 12 to
    /// 376. That leaves a gap of 24 between them and 24 to either edge of the 800 wide card.
    /// </summary>
    private static ShopContext ShopPopup(Transform parent)
    {
        var (root, body, close) = SlidingPopup(parent, "ShopPopup", new Vector2(800, 480), "Shop", "pickaxe", ShopAccent);
        var equip = Offer(body, "Equipment", -194, "Pickaxe", "pickaxe", "Stronger tools dig\nharder blocks");
        var capacity = Offer(body, "Capacity", 194, "Bigger pack", "backpack", "Carry more pixels\non every trip");
        var context = root.AddComponent<ShopContext>(c =>
        {
            c._buyEquipElement = equip;
            c._buyCapacityElement = capacity;
            c._closeBtn = close;
            // This call does more than return a value: it creates the veil under parent and moves
            // the popup behind it in the child list.
            c._backdrop = Backdrop(parent, root);
        });
        // Gives the popup its own set of focusable buttons, starting on the equipment offer.
        // Cancelling goes to the close button, so it takes the same path as pressing the cross.
        root.AddComponent<UiFocusScope>(s =>
        {
            s.Buttons = [equip.ChooseButton, capacity.ChooseButton, close];
            s.DefaultButton = equip.ChooseButton;
            s.CancelButton = close;
        });
        return context;
    }

    /// <summary>
    /// Uses the same shell and two-column layout as the shop, but the right column holds two things
    /// in one place: a locked notice and the upgrade offer.
    /// </summary>
    private static WorkerHouseContext WorkerPopup(Transform parent)
    {
        var (root, body, close) = SlidingPopup(parent, "WorkerPopup", new Vector2(800, 480), "Worker house", "worker", WorkerAccent);
        var hire = Offer(body, "Hire", -194, "Hire a worker", "worker", "Digs and delivers\nwhile you play", tint: WorkerAccent);
        // Under the upgrade offer, which stays hidden until the first worker is hired.
        var locked = El("UpgradeLocked", body, r => r.Place(new Vector2(0.5f, 0), new Vector2(194, 22), new Vector2(364, 350)));
        Img(locked, Tile.WithAlpha(0.55f), 24, new Color(1, 1, 1, 0.06f), 2);
        Icon(locked.Transform, "Lock", "lock", new Color(1, 1, 1, 0.35f), new Vector2(0.5f, 0.5f), new Vector2(0, 50), 72);
        var lockedText = Label(locked.Transform, "Text", "Upgrades open\nwith your first worker", 24, SoftText.WithAlpha(0.8f), r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(320, 70)));
        lockedText.ShrinkToFit = true;
        // Has the same position and size as the locked tile and is created after it, so once shown
        // it covers the notice and nothing has to hide that separately.
        var upgrade = Offer(body, "Upgrade", 194, "Upgrade workers", "upgrade", "Better tools and\nbigger packs for all", tint: Gold);
        // Set on the finished component because Offer has no parameter for it; the shop's offers
        // keep the default.
        upgrade._defaultEnabled = false;
        var context = root.AddComponent<WorkerHouseContext>(c =>
        {
            c._buyWorkerElement = hire;
            c._updateWorkersElement = upgrade;
            c._closeBtn = close;
            c._backdrop = Backdrop(parent, root);
        });
        root.AddComponent<UiFocusScope>(s =>
        {
            // The list is fixed when the popup is built, so it names the upgrade button even while
            // that offer is hidden. The hire button is the default because its offer is there from
            // the start.
            s.Buttons = [hire.ChooseButton, upgrade.ChooseButton, close];
            s.DefaultButton = hire.ChooseButton;
            s.CancelButton = close;
        });
        return context;
    }

    /// <summary>
    /// Shows the same progress as the info bar in a larger form, with a count and the button that
    /// leads to the next island. Build finds this component by type to register its object with the
    /// progress installer.
    /// </summary>
    private static LevelProgressContext LevelProgressPopup(Transform parent)
    {
        var (root, body, close) = SlidingPopup(parent, "LevelProgressPopup", new Vector2(600, 340), "Island progress", "star", ProgressAccent);
        Label(body, "Goal", "Fill the mine's wall to sail on", 24, SoftText, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 78), new Vector2(520, 36)));
        var slider = El("Bar", body, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(480, 30)))
            .AddComponent<UiSlider>(s => { s.Interactable = false; s.ShowHandle = false; s.FillColor = ProgressAccent; s.BackgroundColor = new Color(1, 1, 1, 0.14f); s.MaxValue = 1; });
        // The "0/0" only holds the place; the label goes to the context as _sliderInfo.
        var text = Label(body, "Count", "0/0", 28, Text, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(300, 40)));
        // The button starts with a lock icon. TextButton returns the icon image as well, so the
        // context can change the picture without searching for it.
        var (next, nextImage) = TextButton(body, "NextLevel", "Next island", Buy, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 66), "lock");
        nextImage.Color = new Color(1, 1, 1, 0.9f);
        var context = root.AddComponent<LevelProgressContext>(c =>
        {
            c._closeBtn = close;
            c._nextLevelBtn = next;
            c._nextLevelImage = nextImage;
            // Despite the field's name this is a sprite, not a button: the arrow that can take the
            // lock's place in nextImage.
            c._compeleteNextLevelBtn = new Sprite("arrow", Color.White);
            // Grey while the wall is unfinished, green once it can send the player on.
            c._nextLevelBackground = next.GetComponent<UiImage>();
            // TextButton painted the background with Buy, the same colour as the live state, so
            // the grey appears only once the context applies it.
            c._lockedColor = Color.FromHex("#59627a");
            c._liveColor = Buy;
            c._slider = slider;
            c._sliderInfo = text;
            c._backdrop = Backdrop(parent, root);
        });
        root.AddComponent<UiFocusScope>(s =>
        {
            s.Buttons = [next, close];
            s.DefaultButton = next;
            s.CancelButton = close;
        });
        return context;
    }

    private static AdditionalInfoContext InfoPopup(Transform parent)
    {
        // As wide as the guide's text panel, so at 16:9 it clears the info bar at the top right.
        var size = new Vector2(560, 270);
        // Builds its own shell because it drops in from the top and has no title band or veil. It
        // waits 420 above the top edge, more than its height of 270, so nothing of it shows.
        var root = El("InfoPopup", parent, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, 420), size));
        // OutBack runs a little past the target and settles back, which gives the drop a slight
        // bounce.
        root.AddComponent<TweenSingleMovement>(m => { m.movementVectors = [new Vector3(0, 420, 0), new Vector3(0, -96, 0)]; m.ease = Engine.Tweening.Ease.OutBack; });
        var fit = El("Fit", root.Transform, r => r.Stretch());
        fit.AddComponent<UiFitScale>();
        Img(fit, Card, 28, new Color(1, 1, 1, 0.12f), 3);
        Icon(fit.Transform, "Badge", "star", Gold, new Vector2(0, 1), new Vector2(28, -26), 44);
        // The insets keep the text clear of its neighbours. The badge ends 72 from the left (28 +
        // 44) and the close button 78 from the right (20 + 58), both within 84; the Done button
        // reaches 84 from the bottom (22 + 62), within 96. That leaves 392 × 152 for the text.
        var text = Label(fit.Transform, "Text", "", 28, Text, r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.OffsetMin = new Vector2(84, 96);
            r.OffsetMax = new Vector2(-84, -22);
        });
        text.ShrinkToFit = true;
        // Long hints shrink from 28 down to this size, but not below it.
        text.MinFontSize = 18;
        var close = CloseButton(fit.Transform);
        var (done, _) = TextButton(fit.Transform, "Done", "Got it", Buy, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(240, 62), "check");
        root.SetActive(false);
        var context = root.AddComponent<AdditionalInfoContext>(c =>
        {
            c._dataText = text;
            c._doneBtn = done;
            c._closeBtn = close;
            c._delayToTimeScale = 1.2f;
            // These are positions in the movementVectors list above: 1 is the shown place at -96
            // and 0 the hidden one at 420. Reordering that list would swap showing and hiding.
            c.MoveEnableIndex = 1;
            c.MoveDisableIndex = 0;
        });
        root.AddComponent<UiFocusScope>(s =>
        {
            s.Buttons = [done, close];
            s.DefaultButton = done;
            s.CancelButton = close;
        });
        return context;
    }

    /// <summary>
    /// A general yes/no question: the text is empty here, and the label goes to the context as
    /// _dataInfo. It has no movement component, so it appears in place, 30 above the centre.
    /// </summary>
    private static ContextElement ContextPopup(Transform parent)
    {
        var root = El("ContextPopup", parent, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(560, 260)));
        var fit = El("Fit", root.Transform, r => r.Stretch());
        fit.AddComponent<UiFitScale>();
        Img(fit, Card, 28, new Color(1, 1, 1, 0.12f), 3);
        // The bottom inset of 100 clears the buttons, whose tops are at 90 (24 + 66).
        var question = Label(fit.Transform, "Question", "", 30, Text, r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.OffsetMin = new Vector2(30, 100);
            r.OffsetMax = new Vector2(-30, -24);
        });
        question.ShrinkToFit = true;
        question.MinFontSize = 18;
        // At x = -118 and 118 with a width of 210, the two buttons leave a gap of 26 around the
        // middle.
        var (yes, _) = TextButton(fit.Transform, "Yes", "Yes", Buy, new Vector2(0.5f, 0), new Vector2(-118, 24), new Vector2(210, 66), "check");
        var (no, _) = TextButton(fit.Transform, "No", "No", Danger, new Vector2(0.5f, 0), new Vector2(118, 24), new Vector2(210, 66), "cross");
        var context = root.AddComponent<ContextElement>(c =>
        {
            c._dataInfo = question;
            c._acceptBtn = yes;
            c._declineBtn = no;
            c._backdrop = Backdrop(parent, root);
        });
        root.AddComponent<UiFocusScope>(s =>
        {
            s.Buttons = [yes, no];
            s.DefaultButton = yes;
            // Cancelling counts as answering no.
            s.CancelButton = no;
        });
        return context;
    }

    /// <summary>A card that slides up from below: title band, close button, and a body to fill.</summary>
    private static (GameObject Root, Transform Body, UiButton Close) SlidingPopup(Transform parent, string name, Vector2 size, string title, string icon, Color accent)
    {
        var root = El(name, parent, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -OffScreen), size));
        // Entry 0 repeats the position the root was just placed at, so the first opening starts
        // from there without a jump. Entry 1 rests the card 16 below the centre.
        root.AddComponent<TweenSingleMovement>(m =>
        {
            m.movementVectors = [new Vector3(0, -OffScreen, 0), new Vector3(0, -16, 0)];
            m.duration = 0.4f;
            m.ease = Engine.Tweening.Ease.OutCubic;
        });
        // The root is moved by the tween while this child carries UiFitScale, so sliding and
        // shrinking act on different objects. Visible content goes under this child so that it
        // shrinks with the card.
        var fit = El("Fit", root.Transform, r => r.Stretch());
        fit.AddComponent<UiFitScale>();
        Img(fit, Card, 30, new Color(1, 1, 1, 0.12f), 3);

        // Stretched across the card with 12 free on each side (24 in all). It starts 12 below the
        // top and is 74 high, so it ends at 86, and the body below begins at 96.
        var band = El("Header", fit.Transform, r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -12);
            r.SizeDelta = new Vector2(-24, 74);
        });
        Img(band, accent, 24);
        var badge = El("Badge", band.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56)));
        Img(badge, new Color(1, 1, 1, 0.22f), 28);
        var badgeIcon = Icon(badge.Transform, "Icon", icon, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 40);
        badgeIcon.GameObject.AddComponent<RectScaleLoop>(l => { l.data = new MaxMinContainer { max = 1.12f, min = 1 }; l.duration = 0.7f; });
        // Starts 14 after the badge, which ends at 70 (14 + 56).
        var heading = Label(band.Transform, "Title", title, 38, Text, r => r.Place(new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(480, 56)), TextAlign.Left);
        heading.Effect = LabelEffect.Shadow;
        heading.EffectColor = new Color(0, 0, 0, 0.25f);
        heading.ShrinkToFit = true;
        // Created after the band, so the button is drawn over its right end.
        var close = CloseButton(fit.Transform);

        // Takes what the header leaves: in the 480 high shop the body is 384 high, and the offers
        // are placed from its bottom edge.
        var body = El("Body", fit.Transform, r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(0, 0);
            r.OffsetMax = new Vector2(0, -96);
        });
        // Switched off before it is returned, so callers add their controlling components to an
        // inactive object.
        root.SetActive(false);
        return (root, body.Transform, close);
    }

    /// <summary>One offer tile: picture, name, description, progress and the buy button with price, maxed mark and "not enough" cover.</summary>
    private static ShopElementExtension Offer(Transform body, string name, float x, string title, string icon, string info, Color? tint = null)
    {
        // Read from the top, the 350 high tile holds the picture from 14 to 106, the title from
        // 112 to 152, the description to 210, the bar from 226 to 244 and the button from 264 to
        // 332. Making one of them taller means moving those under it.
        var tile = El(name, body, r => r.Place(new Vector2(0.5f, 0), new Vector2(x, 22), new Vector2(364, 350)));
        Img(tile, Tile, 24, new Color(1, 1, 1, 0.08f), 2);

        var back = El("PictureBack", tile.Transform, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(92, 92)));
        back.AddComponent<UiImage>(i => { i.Shape = ImageShape.Circle; i.Color = new Color(1, 1, 1, 0.1f); });
        // Without a tint the picture is light grey, as in the shop.
        var picture = Icon(back.Transform, "Picture", icon, tint ?? Color.FromHex("#c9d2dc"), new Vector2(0.5f, 0.5f), Vector2.Zero, 64);
        var titleLabel = Label(tile.Transform, "Title", title, 30, Text, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(330, 40)));
        titleLabel.ShrinkToFit = true;
        var infoLabel = Label(tile.Transform, "Info", info, 22, SoftText, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -154), new Vector2(330, 56)));
        infoLabel.ShrinkToFit = true;
        infoLabel.MinFontSize = 16;

        // The bar ends at 240 and the progress text begins at 246 (364 - 22 - 96), so they share
        // one row without touching.
        var slider = El("Bar", tile.Transform, r => r.Place(new Vector2(0, 1), new Vector2(24, -226), new Vector2(216, 18)))
            .AddComponent<UiSlider>(s => { s.Interactable = false; s.ShowHandle = false; s.FillColor = Gold; s.BackgroundColor = new Color(1, 1, 1, 0.14f); s.MaxValue = 1; });
        var progress = Label(tile.Transform, "Progress", "0/0", 24, Text, r => r.Place(new Vector2(1, 1), new Vector2(-22, -220), new Vector2(96, 30)), TextAlign.Right);

        var buy = El("Buy", tile.Transform, r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(316, 68)));
        Img(buy, Buy, 34);
        var button = buy.AddComponent<UiButton>(b => b.FocusCornerRadius = 34);
        // Price, Maxed and NotEnough are three layers filling the same button. Maxed is a solid
        // gold plate that covers the price, while NotEnough is translucent and lets the price show
        // through, so their order of creation matters.
        var cost = El("Price", buy.Transform, r => r.Stretch());
        // The coin left of the middle and the amount starting just after it read as one centred group.
        Icon(cost.Transform, "Coin", "coin", Gold, new Vector2(0.5f, 0.5f), new Vector2(-58, 0), 40);
        var price = Label(cost.Transform, "Amount", "0", 34, Text, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(46, 0), new Vector2(152, 50)), TextAlign.Left);
        price.Effect = LabelEffect.Shadow;
        price.EffectColor = new Color(0, 0, 0, 0.3f);
        var maxed = El("Maxed", buy.Transform, r => r.Stretch());
        Img(maxed, Gold, 34);
        Icon(maxed.Transform, "Check", "check", Ink, new Vector2(0.5f, 0.5f), new Vector2(-54, 0), 34);
        Label(maxed.Transform, "Max", "MAX", 34, Ink, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(38, 0), new Vector2(140, 50)), TextAlign.Left);
        var cover = El("NotEnough", buy.Transform, r => r.Stretch());
        Img(cover, new Color(0.08f, 0.1f, 0.16f, 0.62f), 34);
        Icon(cover.Transform, "Lock", "lock", new Color(1, 1, 1, 0.85f), new Vector2(1, 0.5f), new Vector2(-20, 0), 30);
        cover.SetActive(false);

        // Collects the tile's parts in one component, through which the popup's context drives the
        // offer.
        return tile.AddComponent<ShopElementExtension>(e =>
        {
            e._infoData = infoLabel;
            e._costData = price;
            e._costObject = cost;
            // The names differ from what the objects show: _unlockedObject is the gold "MAX" plate
            // and _hiddenObject is the "not enough" cover.
            e._unlockedObject = maxed;
            e._hiddenObject = cover;
            e._chooseButton = button;
            e._progressInfo = progress;
            e._progressSlider = slider;
            // The original description is passed on as well as the label, so it stays available
            // after the label's text is replaced.
            e._defaultInfo = info;
            e._titleLabel = titleLabel;
            e._previewImage = picture;
        });
    }

    /// <summary>The dark veil behind a popup, a sibling placed just before it.</summary>
    private static UiGroup Backdrop(Transform parent, GameObject popup)
    {
        var veil = El(popup.Name + "Backdrop", parent, r => r.Stretch());
        // The veil takes pointer hits itself, so clicks beside the popup do not reach what lies
        // behind it.
        veil.AddComponent<UiImage>(i => { i.Color = new Color(0.02f, 0.04f, 0.1f, 0.55f); i.RaycastTarget = true; });
        var group = veil.AddComponent<UiGroup>(g => g.FadeDuration = 0.2f);
        veil.SetActive(false);
        // Drawn (and hit) before the popup: move the veil in front of it among the siblings.
        popup.Transform.SetParent(null, worldPositionStays: false);
        popup.Transform.SetParent(parent, worldPositionStays: false);
        return group;
    }

    /// <summary>
    /// Sits in the card's top right corner. Callers pass the scaled "Fit" child, so the button
    /// shrinks with the card. The focus radius of 29 is half of 58, matching the circle.
    /// </summary>
    private static UiButton CloseButton(Transform card)
    {
        var go = El("Close", card, r => r.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(58, 58)));
        go.AddComponent<UiImage>(i => { i.Shape = ImageShape.Circle; i.Color = Danger; });
        Icon(go.Transform, "Cross", "cross", Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 30);
        return go.AddComponent<UiButton>(b => b.FocusCornerRadius = 29);
    }

    /// <summary>
    /// The corner radius, icon size and label inset all follow from the height. At 66 high the
    /// radius is 33, the icon is 33 wide from x = 22, and the label starts at 55, where the icon
    /// ends. Callers that never change the icon discard the second result.
    /// </summary>
    private static (UiButton Button, UiImage Icon) TextButton(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size, string icon)
    {
        var go = El(name, parent, r => r.Place(anchor, position, size));
        Img(go, color, size.Y / 2);
        var button = go.AddComponent<UiButton>(b => b.FocusCornerRadius = size.Y / 2);
        var image = Icon(go.Transform, "Icon", icon, Color.White, new Vector2(0, 0.5f), new Vector2(22, 0), size.Y * 0.5f);
        var label = Label(go.Transform, "Label", text, 30, Text, r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(22 + size.Y * 0.5f, 0);
            r.OffsetMax = new Vector2(-18, 0);
        });
        label.ShrinkToFit = true;
        label.Effect = LabelEffect.Shadow;
        label.EffectColor = new Color(0, 0, 0, 0.3f);
        return (button, image);
    }

    // ------------------------------------------------------------------ lobby and debrief

    private static void Lobby(Transform parent)
    {
        var root = PanelCanvas("LobbyPanel", parent, FullScreenSortOrder);
        var sky = El("Background", root.Transform, r => r.Stretch());
        // Covers the whole screen and takes pointer hits, so the game panel underneath cannot be
        // clicked while the lobby is open.
        sky.AddComponent<UiImage>(i => { i.Color = Color.FromHex("#5fb8e8"); i.RaycastTarget = true; });
        var title = El("Title", root.Transform, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 200)));
        title.AddComponent<TweenSingleMovement>(m => m.movementVectors = [new Vector3(0, 700, 0), new Vector3(0, 120, 0)]);
        var titleElement = title.AddComponent<PanelElement>(e => e._deactivateWhenHidden = false);
        // Moves the title to the first entry of its movement list. On a 720 high canvas the top
        // edge is 360 above the centre, and the 200 high title at 700 is well beyond it.
        title.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 700);
        var name = Label(title.Transform, "Name", "Isledig", 130, Gold, r => r.Stretch());
        name.Effect = LabelEffect.Outline;
        name.EffectColor = Ink.WithAlpha(0.9f);
        name.EffectDistance = 5;
        Label(title.Transform, "Tagline", "Dig the islands, build the factories, fill the mine", 28, Color.White, r => r.Place(new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(900, 40)));
        // The holder is placed at its hidden position straight away, so it needs no correction
        // like the title's. It does the sliding, while the button inside it pulses in size.
        var play = El("PlayHolder", root.Transform, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -700), new Vector2(320, 90)));
        play.AddComponent<TweenSingleMovement>(m => m.movementVectors = [new Vector3(0, -700, 0), new Vector3(0, -120, 0)]);
        var playElement = play.AddComponent<PanelElement>(e => e._deactivateWhenHidden = false);
        var (playButton, _) = TextButton(play.Transform, "Play", "Play", Buy, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 90), "arrow");
        playButton.GameObject.AddComponent<RectScaleLoop>(l => { l.data = new MaxMinContainer { max = 1.06f }; l.duration = 0.8f; });
        play.AddComponent<LobbyPlayButton>(b => b._button = playButton);
        root.AddComponent<LobbyPanel>(p => p.elements = [titleElement, playElement]);
        // The play button is the sole choice here, so no cancel button is set.
        root.AddComponent<UiFocusScope>(s => { s.Buttons = [playButton]; s.DefaultButton = playButton; });
    }

    private static void Debrief(Transform parent)
    {
        var root = PanelCanvas("DebriefPanel", parent, FullScreenSortOrder);
        var veil = El("Veil", root.Transform, r => r.Stretch());
        veil.AddComponent<UiImage>(i => { i.Color = new Color(0.02f, 0.04f, 0.1f, 0.6f); i.RaycastTarget = true; });
        // Starts OffScreen below the centre, the same position as the first entry of its movement
        // list.
        var card = El("Card", root.Transform, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -OffScreen), new Vector2(620, 420)));
        card.AddComponent<TweenSingleMovement>(m => { m.movementVectors = [new Vector3(0, -OffScreen, 0), new Vector3(0, 0, 0)]; m.ease = Engine.Tweening.Ease.OutBack; m.duration = 0.5f; });
        var cardElement = card.AddComponent<PanelElement>(e => e._deactivateWhenHidden = false);
        var fit = El("Fit", card.Transform, r => r.Stretch());
        fit.AddComponent<UiFitScale>();
        Img(fit, Card, 32, new Color(1, 1, 1, 0.12f), 3);

        // Complete and Failed fill the same card as alternatives. Failed is switched off here, and
        // the panel receives both so it can choose which one to show.
        var complete = El("Complete", fit.Transform, r => r.Stretch());
        var bigStar = Icon(complete.Transform, "Star", "star", Gold, new Vector2(0.5f, 1), new Vector2(0, -30), 120);
        bigStar.GameObject.AddComponent<RectScaleLoop>(l => { l.data = new MaxMinContainer { max = 1.15f }; l.duration = 0.6f; });
        Label(complete.Transform, "Title", "Island complete!", 48, Gold, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(560, 64)));
        var (next, _) = TextButton(complete.Transform, "Next", "Next island", Buy, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(330, 72), "arrow");
        // Turns the arrow a quarter around Z. The lookup depends on the name "Icon" that
        // TextButton gives its image; with another name the result would be null and this line
        // would throw.
        next.GameObject.FindChild("Icon")!.Transform.LocalRotation = Engine.Scenes.MathUtil.FromEulerDegrees(0, 0, -90);

        var failed = El("Failed", fit.Transform, r => r.Stretch());
        Icon(failed.Transform, "Cross", "cross", Danger, new Vector2(0.5f, 1), new Vector2(0, -40), 100);
        Label(failed.Transform, "Title", "Not this time", 48, Color.White, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(560, 64)));
        failed.SetActive(false);

        // Placed on the card itself, not inside Complete or Failed, so replaying is offered after
        // either outcome, while Next belongs to Complete alone.
        var (replay, _) = TextButton(fit.Transform, "Replay", "Replay", WorkerAccent, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(330, 72), "upgrade");
        root.AddComponent<UiFocusScope>(s => s.Buttons = [next, replay]);
        root.AddComponent<DebriefPanel>(p =>
        {
            p.elements = [cardElement];
            p.levelButton = next;
            p.replayButton = replay;
            p.completeDebriefUI = complete.GetComponent<RectTransform>()!;
            p.failedDebriefUI = failed.GetComponent<RectTransform>()!;
        });
    }

    // ------------------------------------------------------------------ small builders

    private static GameObject PanelCanvas(string name, Transform parent, int sortOrder)
    {
        // The top object of a panel gets a Canvas and no explicit RectTransform, which is why it
        // does not go through El.
        var go = new GameObject(name, parent);
        go.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.ScreenSpace; c.SortOrder = sortOrder; });
        return go;
    }

    /// <summary>
    /// The base of the other builders: the RectTransform is added and placed before the caller adds
    /// anything else, so later components find it there.
    /// </summary>
    public static GameObject El(string name, Transform parent, Action<RectTransform> place)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(place);
        return go;
    }

    /// <summary>
    /// Adds a rounded background to an existing object, unlike Icon and Label, which create a
    /// child. Without an outline colour the thickness is ignored and the image keeps its default
    /// outline settings.
    /// </summary>
    private static UiImage Img(GameObject go, Color color, float radius, Color? outline = null, float outlineThickness = 2) =>
        go.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = radius;
            i.Color = color;
            if (outline is { } o)
            {
                i.OutlineColor = o;
                i.OutlineThickness = outlineThickness;
            }
        });

    /// <summary>
    /// The picture is chosen by name and drawn in a square of the given size, coloured by the tint.
    /// </summary>
    private static UiImage Icon(Transform parent, string name, string icon, Color tint, Vector2 anchor, Vector2 position, float size) =>
        El(name, parent, r => r.Place(anchor, position, new Vector2(size, size)))
            .AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = icon; i.Color = tint; });

    /// <summary>
    /// Returns the label so that callers can add effects or shrinking, which are left at their
    /// defaults here. Text is centred unless a caller asks otherwise.
    /// </summary>
    private static UiLabel Label(Transform parent, string name, string text, float size, Color color, Action<RectTransform> place, TextAlign align = TextAlign.Center) =>
        El(name, parent, place).AddComponent<UiLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Align = align;
        });
}
