using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>What choosing a menu button does.</summary>
public enum MenuCommand { None, Resume, OpenSettings, Quit, Back }

/// <summary>The player's settings as rows of the settings page.</summary>
public enum SettingId { MasterVolume, EffectsVolume, Music, MusicVolume, Display, WindowSize, FrameCap, VSync, AntiAliasing, Shadows, UiScale, HighContrast }

/// <summary>How a settings row is worked: a slider, a value stepped through a list, or on/off.</summary>
public enum SettingControl { Slider, Choice, Toggle }

/// <summary>
/// One thing the menu's focus can rest on: a button with a <see cref="Command"/>, or a settings
/// row (<see cref="Setting"/>). The menu moves the focus between items, shows it with
/// <see cref="_focus"/>, and fills in the row's value; the parts a row does not use stay unset.
/// </summary>
public sealed class MenuItem : Component
{
    public MenuCommand Command;
    public SettingId Setting;
    public SettingControl Control;
    public bool IsSetting;

    /// <summary>Shown while the item has the focus.</summary>
    public GameObject? _focus;
    /// <summary>The whole item's click target.</summary>
    public UiButton? _button;
    public UiLabel? _label;
    public UiLabel? _value;
    public UiSlider? _slider;
    public UiButton? _less;
    public UiButton? _more;
    /// <summary>A toggle's pill, coloured by its state.</summary>
    public UiImage? _pill;
    /// <summary>Dims the row while it cannot be used.</summary>
    public UiGroup? _group;

    public static readonly Color PillOn = Color.FromHex("#4cbf6b");
    public static readonly Color PillOff = new(0.32f, 0.36f, 0.46f);

    private bool _focused;

    public bool Focused
    {
        get => _focused;
        set
        {
            _focused = value;
            _focus?.SetActive(value);
        }
    }

    /// <summary>Whether the player can use the row now (a window size means nothing in full screen).</summary>
    public bool Usable { get; private set; } = true;

    public void SetUsable(bool usable)
    {
        Usable = usable;
        if (_group is not null)
        {
            _group.Alpha = usable ? 1f : 0.4f;
            _group.Interactable = usable;
        }
    }

    public void ShowValue(string text)
    {
        if (_value is not null && _value.Text != text) _value.Text = text;
    }

    public void ShowToggle(bool on)
    {
        ShowValue(on ? "On" : "Off");
        if (_pill is not null) _pill.Color = on ? PillOn : PillOff;
    }
}
