using System.Globalization;
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>One counter of the strip at the top of the screen: an icon and a number that punches when it changes.</summary>
public class PixelVisualData : Component
{
    public UiImage _pixelImg = null!;
    public UiLabel _curCount = null!;
    /// <summary>Punch of the label's scale on each change.</summary>
    public Vector3 _punchFactor = new(0.35f, 0.35f, 0);
    public float _duration = 0.3f;
    /// <summary>Hide the counter when its count is zero or less.</summary>
    public bool _isNeedToZeroHide = true;

    private int _lastCount;

    /// <summary>The number last shown by <see cref="UpdateData"/>.</summary>
    public int LastCount => _lastCount;
    public string Text => _curCount.Text;
    public bool IsShown => GameObject.ActiveSelf;
    public bool IsPunching => _curCount.GameObject.World?.Tweens.IsTweening(_curCount.Transform) ?? false;

    public void Init() => _curCount.Text = "0";

    /// <summary>Sets the icon and its tint, shows "0" and hides the counter until it has something to show.</summary>
    public void Init(string sprite, Color color)
    {
        _pixelImg.IconName = sprite;
        _pixelImg.Color = color;
        _curCount.Text = "0";
        GameObject.Hide();
    }

    public void SetClear() => _curCount.Text = "0";

    public virtual void UpdateData(int newCount)
    {
        if (newCount <= 0 && _isNeedToZeroHide)
        {
            GameObject.Hide();
            return;
        }
        if (!GameObject.ActiveSelf) GameObject.Show();
        if (newCount == _lastCount) return;
        _curCount.Text = NumberText.Of(newCount);
        Punch();
        _lastCount = newCount;
    }

    /// <summary>Restarts the punch of the label from its rest scale.</summary>
    protected void Punch()
    {
        var label = _curCount.Transform;
        // Templates and counters outside a world have nothing to animate with.
        if (label.GameObject.World is not { } world) return;
        // The punch is known by this counter, so only its own is stopped.
        if (world.Tweens.KillById(this) > 0) label.LocalScale = Vector3.One;
        label.PlayPunchScale(_punchFactor, _duration, 10, 1f, id: this);
    }
}
