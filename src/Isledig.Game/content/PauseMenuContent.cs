/*
 * Builds the pause menu's object tree in code: a dimming backdrop, a main page of three buttons
 * and a two-column settings page. Build makes the root and calls the two page builders, which
 * compose their content from the small helpers for labels, buttons, rows and focus marks. Each
 * page builder also returns its MenuItem list, and Build hands the pages, lists and note label to
 * a PauseMenu component on the root. Only layout, looks and wiring happen here; the value labels
 * and the note start empty, and the backdrop and both pages start hidden.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.UI;

namespace Isledig.Game.Content;

/// <summary>The pause menu and its settings page: the look of every panel, row and button.</summary>
public static class PauseMenuContent
{
    public static readonly Vector2 MainSize = new(460, 470);
    /// <summary>
    /// The width holds two 490-wide columns with 36 at each side, which leaves 28 between them.
    /// Widening RowSize eats that gap first.
    /// </summary>
    public static readonly Vector2 SettingsSize = new(1080, 650);
    public static readonly Vector2 RowSize = new(490, 52);
    /// <summary>
    /// Distance from one row's top to the next: the row height of 52 plus a gap of 5. Below 52 the
    /// rows would overlap.
    /// </summary>
    public const float RowPitch = 57;

    /// <summary>
    /// The menu keeps its own colours instead of using Palette, so a change to the world's look
    /// leaves it alone. Text and Control below are colours too, not to be confused with the
    /// parameters text and control, which carry a caption and a kind of control.
    /// </summary>
    private static readonly Color Panel = new(0.09f, 0.11f, 0.17f, 0.97f);
    private static readonly Color PanelEdge = new(1, 1, 1, 0.1f);
    private static readonly Color Title = Color.FromHex("#ffe14d");
    private static readonly Color Heading = Color.FromHex("#8fb0e0");
    private static readonly Color Text = new(0.95f, 0.96f, 1f);
    private static readonly Color Quiet = new(0.66f, 0.72f, 0.84f);
    private static readonly Color Focus = Color.FromHex("#ffe14d");
    private static readonly Color Control = new(0.24f, 0.28f, 0.38f);

    /// <summary>
    /// Creates the whole menu under a new root object in the given scene and returns that root.
    /// Call it once per menu wanted, since each call builds a fresh tree.
    /// </summary>
    public static GameObject Build(Scene scene)
    {
        var root = scene.CreateObject("PauseMenu");
        // Over the game's interface and its popups; only the save banner draws above it.
        var canvas = root.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.ScreenSpace; c.SortOrder = 45; });

        var backdrop = new GameObject("Backdrop", root.Transform);
        backdrop.AddComponent<RectTransform>(r => r.Stretch(0));
        // Catches every touch: nothing under the menu may be pressed or walked to.
        backdrop.AddComponent<UiImage>(i => { i.Color = new Color(0.02f, 0.04f, 0.09f, 0.62f); i.RaycastTarget = true; });

        var (main, mainItems) = MainPage(root.Transform);
        var (settings, settingsItems, note) = SettingsPage(root.Transform);

        // Added after both pages exist, because it needs their transforms, item lists and note
        // label.
        root.AddComponent<PauseMenu>(m =>
        {
            m._canvas = canvas;
            m._backdrop = backdrop;
            m._mainPage = main;
            m._settingsPage = settings;
            m._mainItems = mainItems;
            m._settingsItems = settingsItems;
            m._note = note;
        });
        // Only these three children are switched off. The root with its PauseMenu stays as
        // created, so the component isn't disabled along with what it shows and hides.
        backdrop.SetActive(false);
        main.GameObject.SetActive(false);
        settings.GameObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// Makes the rounded panel shared by both pages, centred on the parent, and returns its
    /// transform so that callers can attach content to it.
    /// </summary>
    private static RectTransform Page(Transform parent, string name, Vector2 size)
    {
        var page = new GameObject(name, parent);
        var rt = page.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size));
        page.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 30;
            i.Color = Panel;
            i.OutlineThickness = 2;
            i.OutlineColor = PanelEdge;
            // The panel itself catches touches too, so a press between two rows lands on nothing.
            i.RaycastTarget = true;
        });
        return rt;
    }

    /// <summary>
    /// Creates a text object whose position comes from the place callback, which runs on the new
    /// RectTransform before the label is added. Callers can thus use Place, Stretch or Corner as
    /// suits them. Without shadow the effect settings stay at the label's own defaults.
    /// </summary>
    private static UiLabel Label(Transform parent, string name, string text, float size, Color color, Action<RectTransform> place, TextAlign align = TextAlign.Center, bool shadow = false)
    {
        var go = new GameObject(name, parent);
        place(go.AddComponent<RectTransform>());
        return go.AddComponent<UiLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Align = align;
            if (shadow)
            {
                l.Effect = LabelEffect.Shadow;
                l.EffectDistance = 3;
                l.EffectColor = new Color(0, 0, 0, 0.55f);
            }
        });
    }

    private static (RectTransform Page, List<MenuItem> Items) MainPage(Transform parent)
    {
        var page = Page(parent, "Main", MainSize);
        var t = page.Transform;
        Label(t, "Title", "Paused", 50, Title, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(400, 64)), shadow: true);
        // Listed top to bottom, matching the y offsets. The offsets step by 88 and the buttons are
        // 68 high, leaving 20 between them; a fourth button would go at -394 and needs a taller
        // MainSize.
        var items = new List<MenuItem>
        {
            MenuButton(t, "Resume", "Resume", MenuCommand.Resume, -130, Color.FromHex("#3fa85f")),
            MenuButton(t, "Settings", "Settings", MenuCommand.OpenSettings, -218, Control),
            MenuButton(t, "Quit", "Save and quit", MenuCommand.Quit, -306, Color.FromHex("#a8483f")),
        };
        Label(t, "Hint", "Esc  resume   ·   ↑ ↓  choose   ·   Enter  select", 18, Quiet,
            r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(440, 28)));
        return (page, items);
    }

    /// <summary>
    /// Builds one command button, with y measured from the page's top edge, negative downwards. The
    /// corner radius of 34 is half the height of 68, which gives fully round ends.
    /// </summary>
    private static MenuItem MenuButton(Transform parent, string name, string text, MenuCommand command, float y, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(330, 68)));
        go.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 34; i.Color = color; });
        var button = go.AddComponent<UiButton>();
        var focus = FocusRing(go.Transform, 34);
        var label = Label(go.Transform, "Label", text, 29, Text, r => r.Stretch(0), shadow: true);
        return go.AddComponent<MenuItem>(m =>
        {
            m.Command = command;
            m._button = button;
            m._focus = focus;
            m._label = label;
        });
    }

    /// <summary>
    /// Makes the outline that marks a focused button, as a child reaching 7 beyond it on each side.
    /// The radius passed in should be the button's own: adding the same 7 keeps the curves
    /// parallel, so 34 becomes 41.
    /// </summary>
    private static GameObject FocusRing(Transform parent, float radius)
    {
        var ring = new GameObject("Focus", parent);
        ring.AddComponent<RectTransform>(r => r.Stretch(-7));
        ring.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = radius + 7;
            // A transparent fill, so only the outline shows and the button stays visible inside
            // it.
            i.Color = new Color(0, 0, 0, 0);
            i.OutlineThickness = 4;
            i.OutlineColor = Focus;
        });
        // Starts hidden; the MenuItem receives the reference through _focus.
        ring.SetActive(false);
        return ring;
    }

    /// <summary>
    /// Builds the settings page and returns its transform, its items and the empty note label. The
    /// item list runs sound rows, High contrast, display rows, then Back, so the left column comes
    /// before the right one.
    /// </summary>
    private static (RectTransform Page, List<MenuItem> Items, UiLabel Note) SettingsPage(Transform parent)
    {
        var page = Page(parent, "Settings", SettingsSize);
        var t = page.Transform;
        Label(t, "Title", "Settings", 46, Title, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(600, 60)), shadow: true);

        const float left = 36;
        // Works out to 1080 - 36 - 490 = 554, so the right column keeps the same margin as the
        // left and follows changes to either size.
        var right = SettingsSize.X - 36 - RowSize.X;
        const float top = -134;
        Label(t, "SoundHeading", "SOUND", 20, Heading, r => Corner(r, new Vector2(left + 16, -98), new Vector2(300, 30)), TextAlign.Left);
        Label(t, "DisplayHeading", "DISPLAY", 20, Heading, r => Corner(r, new Vector2(right + 16, -98), new Vector2(300, 30)), TextAlign.Left);

        var items = new List<MenuItem>();
        (SettingId Id, string Text, SettingControl Control)[] sound =
        [
            (SettingId.MasterVolume, "Master volume", SettingControl.Slider),
            (SettingId.EffectsVolume, "Effects volume", SettingControl.Slider),
            (SettingId.Music, "Music", SettingControl.Toggle),
            (SettingId.MusicVolume, "Music volume", SettingControl.Slider),
        ];
        (SettingId Id, string Text, SettingControl Control)[] display =
        [
            (SettingId.Display, "Display", SettingControl.Choice),
            (SettingId.WindowSize, "Window size", SettingControl.Choice),
            (SettingId.FrameCap, "Frame cap", SettingControl.Choice),
            (SettingId.VSync, "VSync", SettingControl.Toggle),
            (SettingId.AntiAliasing, "Anti-aliasing", SettingControl.Toggle),
            (SettingId.Shadows, "Shadows", SettingControl.Toggle),
            (SettingId.UiScale, "Interface size", SettingControl.Choice),
        ];
        // Row i starts at top - i * 57: the four sound rows begin at -134, -191, -248 and -305,
        // and the last ends at -357.
        for (var i = 0; i < sound.Length; i++) items.Add(Row(t, sound[i].Id, sound[i].Text, sound[i].Control, new Vector2(left, top - i * RowPitch)));
        // Reading the screen, under the sound: the display column is full.
        var readingHeading = top - sound.Length * RowPitch + 4;
        // With four sound rows the heading lands at -134 - 228 + 4 = -358, just under the last of
        // them. Another sound row moves this heading and all that hangs from it down by 57.
        Label(t, "ReadingHeading", "READING", 20, Heading, r => Corner(r, new Vector2(left + 16, readingHeading), new Vector2(300, 30)), TextAlign.Left);
        items.Add(Row(t, SettingId.HighContrast, "High contrast", SettingControl.Toggle, new Vector2(left, readingHeading - 34)));
        // Seven rows end at -134 - 6 * 57 - 52 = -528. An eighth would end at -585 on a page 650
        // high, so check it against the hint at the bottom.
        for (var i = 0; i < display.Length; i++) items.Add(Row(t, display[i].Id, display[i].Text, display[i].Control, new Vector2(right, top - i * RowPitch)));

        // Starts 14 below the High contrast row: -358 - 34 - 52 - 14 = -458.
        var infoTop = readingHeading - 34 - RowSize.Y - 14;
        Label(t, "Info", "Changes apply at once and are kept\nin settings.json in the data folder.", 19, Quiet,
            r => Corner(r, new Vector2(left + 16, infoTop), new Vector2(RowSize.X - 16, 52)), TextAlign.Left);
        // Built empty and returned for PauseMenu to hold. It sits 62 below the info text's top,
        // which is 52 high, so 10 separates the two.
        var note = Label(t, "Note", "", 19, Color.FromHex("#ffb74d"),
            r => Corner(r, new Vector2(left + 16, infoTop - 62), new Vector2(RowSize.X - 16, 28)), TextAlign.Left);

        var back = new GameObject("Back", t);
        back.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(240, 58)));
        back.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 30; i.Color = Control; });
        var backButton = back.AddComponent<UiButton>();
        var backFocus = FocusRing(back.Transform, 30);
        Label(back.Transform, "Label", "Back", 27, Text, r => r.Stretch(0), shadow: true);
        // Back is a command item like the main page's buttons, added last so that it follows every
        // setting in the list.
        items.Add(back.AddComponent<MenuItem>(m => { m.Command = MenuCommand.Back; m._button = backButton; m._focus = backFocus; }));
        Label(t, "Hint", "↑ ↓  choose   ·   ← →  change   ·   Esc  back", 18, Quiet,
            r => r.Place(new Vector2(1, 0), new Vector2(-40, 45), new Vector2(300, 28)), TextAlign.Right);
        return (page, items, note);
    }

    /// <summary>Places an element by its top-left corner, measured from the page's top-left corner (y negative downwards).</summary>
    private static void Corner(RectTransform r, Vector2 position, Vector2 size)
    {
        // Both anchors are the same point, so SizeDelta is the element's actual size rather than
        // an addition to a stretched span. The top-left pivot makes the position refer to that
        // same corner.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }

    /// <summary>
    /// Builds one setting line: highlight, caption and a control chosen by kind, all tied together
    /// by a MenuItem. The corner is the row's top-left on the page. The object takes its name from
    /// the setting id, so a setting listed twice would give two objects of one name.
    /// </summary>
    private static MenuItem Row(Transform parent, SettingId id, string text, SettingControl control, Vector2 corner)
    {
        var row = new GameObject(id.ToString(), parent);
        row.AddComponent<RectTransform>(r => Corner(r, corner, RowSize));
        var group = row.AddComponent<UiGroup>();
        var button = row.AddComponent<UiButton>(b => { b.PressedScale = 0.98f; });
        // An invisible target covering the row, so the whole row answers a click, not only its text.
        row.AddComponent<UiImage>(i => { i.Color = new Color(0, 0, 0, 0); i.RaycastTarget = true; });

        var focus = new GameObject("Focus", row.Transform);
        focus.AddComponent<RectTransform>(r => r.Stretch(0));
        focus.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 14; i.Color = new Color(1, 1, 1, 0.09f); });
        var bar = new GameObject("Accent", focus.Transform);
        // The anchors span 18% to 82% of the row's height, so the bar is 0.64 * 52, about 33 high,
        // and 5 wide. As a child of the highlight it shows and hides with it.
        bar.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0, 0.18f); r.AnchorMax = new Vector2(0, 0.82f); r.Pivot = new Vector2(0, 0.5f); r.AnchoredPosition = new Vector2(4, 0); r.SizeDelta = new Vector2(5, 0); });
        bar.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 3; i.Color = Focus; });
        focus.SetActive(false);

        var label = Label(row.Transform, "Label", text, 23, Text, r => r.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(240, 40)), TextAlign.Left);
        // The control sits in the row's right part.
        var area = new GameObject("Control", row.Transform);
        area.AddComponent<RectTransform>(r => r.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(226, 44)));
        var a = area.Transform;

        // Only the parts belonging to the chosen control are filled in and the others stay null,
        // so code using them must check. The value label is assigned in every branch.
        UiSlider? slider = null;
        UiButton? less = null, more = null;
        UiImage? pill = null;
        UiLabel value;
        switch (control)
        {
            case SettingControl.Slider:
            {
                var bar2 = new GameObject("Slider", a);
                // The offset, track and value label take 12 + 128 + 66 = 206 of the area's 226,
                // leaving 20 to keep the handle off the number.
                bar2.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(128, 12)));
                slider = bar2.AddComponent<UiSlider>(s =>
                {
                    s.BackgroundColor = new Color(1, 1, 1, 0.14f);
                    // Shares the colour of a switched-on toggle, so changing PillOn recolours the
                    // sliders too.
                    s.FillColor = MenuItem.PillOn;
                    s.HandleColor = Color.White;
                    s.HandleRadius = 12;
                });
                value = Label(a, "Value", "", 21, Text, r => r.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(66, 40)), TextAlign.Right);
                break;
            }
            case SettingControl.Choice:
                // Two 38-wide arrows and the 146-wide value fill 222 of the area's 226, so longer
                // texts have almost no room to grow.
                less = Arrow(a, "Less", new Vector2(0, 0.5f), 90);
                more = Arrow(a, "More", new Vector2(1, 0.5f), -90);
                value = Label(a, "Value", "", 21, Text, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(146, 40)));
                break;
            // Toggle lands here, as would any kind without a case of its own. The pill starts in
            // the off colour with no text, whatever the setting's value.
            default:
            {
                var p = new GameObject("Pill", a);
                p.AddComponent<RectTransform>(r => r.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 38)));
                pill = p.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 19; i.Color = MenuItem.PillOff; });
                value = Label(p.Transform, "Value", "", 21, Text, r => r.Stretch(0));
                break;
            }
        }

        // IsSetting marks this item as a setting identified by id and control, so Command is left
        // unset, the reverse of the menu buttons.
        return row.AddComponent<MenuItem>(m =>
        {
            m.IsSetting = true;
            m.Setting = id;
            m.Control = control;
            m._button = button;
            m._focus = focus;
            m._label = label;
            m._value = value;
            m._slider = slider;
            m._less = less;
            m._more = more;
            m._pill = pill;
            m._group = group;
        });
    }

    /// <summary>
    /// Makes a round button for stepping a choice. Both directions share one icon, turned by +90 or
    /// -90 degrees and so facing opposite ways.
    /// </summary>
    private static UiButton Arrow(Transform parent, string name, Vector2 anchor, float turn)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Place(anchor, Vector2.Zero, new Vector2(38, 38)));
        go.AddComponent<UiImage>(i => { i.Shape = ImageShape.Circle; i.Color = Control; });
        var button = go.AddComponent<UiButton>();
        var icon = new GameObject("Icon", go.Transform);
        icon.AddComponent<RectTransform>(r => r.Stretch(10));
        // Only the icon child is turned, which leaves the button's own transform unrotated.
        icon.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 0, turn);
        icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "arrow"; i.Color = Text; });
        return button;
    }
}
